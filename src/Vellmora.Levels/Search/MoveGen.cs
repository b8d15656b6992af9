namespace Vellmora.Levels.Search;

internal struct Candidate
{
    public byte From;
    public byte To;
    public byte Count;
    public bool Lowering;
    public int Score;
}

// Moves of a canonical position, without the ones that cannot lead anywhere new.
internal static class MoveGen
{
    public const int MaxMoves = Packed.MaxSticks * (Packed.MaxSticks - 1);

    public static int Generate(ReadOnlySpan<ushort> s, int n, Span<Candidate> moves)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ushort a = s[i];
            if (a == Packed.Closed || a == 0) continue;
            // Two equal sticks give the same positions; the canonical order puts them side by side.
            if (i > 0 && s[i - 1] == a) continue;
            int na = Packed.Count(a), ra = Packed.Run(a), ta = Packed.Top(a);
            bool sourceSingle = ra == na;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                ushort b = s[j];
                if (b == Packed.Closed) continue;
                if (j > 0 && s[j - 1] == b && j - 1 != i) continue;
                int nb = Packed.Count(b);
                if (nb == 4) continue;
                if (nb == 0)
                {
                    // Pouring a stick of one colour into an empty one only swaps two sticks,
                    // unless it is full and the pour closes it.
                    if (sourceSingle && na < 4) continue;
                }
                else if (Packed.Top(b) != ta)
                {
                    continue;
                }

                int k = Math.Min(ra, 4 - nb);
                bool lowering = nb > 0 && k == ra;
                bool targetSingle = nb == 0 || Packed.IsSingleColour(b);
                bool closes = nb + k == 4 && targetSingle;
                int score;
                if (closes) score = 100;
                else if (lowering) score = 50 + (na == k || Packed.Run((ushort)(a & ((1 << (4 * (na - k))) - 1))) == na - k ? 20 : 0) + (targetSingle ? 10 : 0);
                else if (nb > 0) score = targetSingle ? 15 : 5;
                else score = 0;

                moves[m++] = new Candidate { From = (byte)i, To = (byte)j, Count = (byte)k, Lowering = lowering, Score = score };
            }
        }
        return m;
    }

    // Best first, ties kept in generation order so that every run makes the same choices.
    public static void SortByScore(Span<Candidate> moves)
    {
        for (int i = 1; i < moves.Length; i++)
        {
            var v = moves[i];
            int j = i - 1;
            while (j >= 0 && moves[j].Score < v.Score)
            {
                moves[j + 1] = moves[j];
                j--;
            }
            moves[j + 1] = v;
        }
    }
}
