using Vellmora.Desktop.Os;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// The help card measured with the shipped font: the renderer draws a line too long for its box
/// smaller, so a line that does not fit would stand at another size than its neighbours.
/// </summary>
public class HelpCardTextTests
{
    [Fact]
    public void Every_line_of_the_help_fits_its_box_and_each_column_has_one_size()
    {
        var font = BakedFont.Bake(FrameRenderer.FontPath(DesktopInfo.AssetsFolder));
        Assert.NotNull(font);
        var host = new GameHost(new MemoryPreferences(), new FolderTextSource(DesktopInfo.AssetsFolder));
        host.Advance(3);
        var controls = host.world.GetInstance<DesktopControls>()!;
        using (host.world.Enter()) controls.SetHelp(true);
        var card = controls.helpOverlay!.transform.GetChild(0);

        var lines = card.Children.Select(t => (text: t.gameObject.GetComponent<UiText>(), rect: t.gameObject.GetComponent<RectElement>()))
            .Where(p => p.text is { text.Length: > 0 } && p.rect is not null).ToList();
        Assert.True(lines.Count > 30, "the help's lines were not found");
        Assert.True(font.Measure("Undo", 36).X > 0, "the font measures nothing");
        var shrunk = lines.Where(p => font.Measure(p.text!.text, p.text.fontSize).X > p.rect!.GetRect().width)
            .Select(p => "\"" + p.text!.text + "\" (" + font.Measure(p.text.text, p.text.fontSize).X.ToString("0") + " of " + p.rect!.GetRect().width + ")")
            .ToList();
        Assert.True(shrunk.Count == 0, "drawn smaller to fit: " + string.Join(", ", shrunk));
        foreach (var prefix in new[] { "Keys", "Action" })
            Assert.Single(lines.Where(p => p.text!.gameObject.name.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p.text!.fontSize).Distinct());
    }
}
