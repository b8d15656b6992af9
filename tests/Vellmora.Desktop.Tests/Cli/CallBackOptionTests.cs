/*
 * Feeds --call-back an empty key, shell syntax, a space, a line break and an overlong word, and
 * expects each to end as a usage error that names the option.
 */
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Cli;

public sealed class CallBackOptionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("d1;rm -rf ~")]
    [InlineData("$(id)")]
    [InlineData("d 1")]
    [InlineData("d1\n")]
    [InlineData("an-extremely-long-reminder-key-of-40-chars")]
    public void A_reminder_key_that_is_not_a_short_word_is_a_usage_error(string key)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // With HOME in the temp folder, a default data folder made too early would show up there
        // as .local.
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path };
        int code = DesktopCli.Run(new[] { "--call-back", key }, new CliContext(output, error, k => env.GetValueOrDefault(k)));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--call-back", error.ToString());
        Assert.False(Directory.Exists(Path.Combine(temp.Path, ".local")), "a refused command must not touch the data folder");
    }
}
