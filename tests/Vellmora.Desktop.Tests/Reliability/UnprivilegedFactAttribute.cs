namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// A test of file permissions: skipped, with the reason, where they bind nobody (root, as in CI, or
/// Windows, whose rights are not Unix modes).
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
            Skip = "File modes do not bind root or Windows; run the tests as an ordinary user to include this one.";
    }
}
