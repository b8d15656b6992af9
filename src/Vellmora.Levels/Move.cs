namespace Vellmora.Levels;

// Count is what the move carried when it was found; replaying needs only From and To.
public readonly record struct Move(int From, int To, int Count)
{
    public override string ToString() => $"{From}->{To} x{Count}";
}
