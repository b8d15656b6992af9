/*
 * Checks how text assets and templates are found by path, first through a folder source alone and
 * then through a loader that stacks sources. The constructor writes a real directory tree under
 * the temp folder and Dispose deletes it; xUnit builds a new instance for each test case, so cases
 * share no files. The tree has files inside the root and files just outside it, so that a refused
 * path can be told apart from a missing one.
 */
namespace Vellmora.Engine.Tests.Core;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vellmora-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string root;

    public AssetLoaderTests()
    {
        root = Path.Combine(dir, "assets");
        Write("assets/levels/Lv_5.json", "{\"ids\":[1,2,3,4]}");
        Write("assets/levels/Lv_6.txt", "six");
        Write("assets/both.json", "json wins");
        Write("assets/both.txt", "txt loses");
        Write("secret.json", "outside");
        // This folder's name begins with the root's own name, so a bare string-prefix check on the
        // full path would let it through.
        Write("assets2/sibling.json", "beside");
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("levels/Lv_5", "{\"ids\":[1,2,3,4]}")]
    [InlineData("levels/Lv_6", "six")]
    [InlineData("both", "json wins")]
    [InlineData("levels/Lv_7", null)]
    [InlineData("levels/Lv_5.json", null)]
    [InlineData("levels", null)]
    public void A_folder_source_reads_json_or_text_by_path_without_extension(string path, string? expected)
    {
        Assert.Equal(expected, new FolderTextSource(root).Read(path));
    }

    public static TheoryData<string> Escapes()
    {
        // With .json added, the secret and sibling paths lead to files that exist, so null here
        // means refusal and not absence.
        var data = new TheoryData<string> { "../secret", "levels/../../secret", "..", "", "../assets2/sibling" };
        data.Add(Path.Combine(Path.GetTempPath(), "x"));
        data.Add("/etc/hostname");
        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_folder_source_refuses_paths_that_leave_its_root(string path)
    {
        Assert.Null(new FolderTextSource(root).Read(path));
    }

    [Fact]
    public void A_folder_source_refuses_an_absolute_path_even_to_a_file_inside_its_root()
    {
        // Lv_5.json exists at this path, so only the path being absolute can make the read give
        // null.
        var inside = Path.Combine(root, "levels", "Lv_5");
        Assert.Null(new FolderTextSource(root).Read(inside));
    }

    [Fact]
    public void Later_sources_win_and_earlier_ones_fill_the_gaps()
    {
        var loader = new AssetLoader();
        Assert.Null(loader.LoadText("levels/Lv_5"));
        loader.AddSource(new FolderTextSource(root));
        var overrides = new TableTextSource();
        // The folder also has this key; the table wins because it is added last.
        overrides.texts["levels/Lv_5"] = "override";
        overrides.texts["extra"] = "only in the table";
        loader.AddSource(overrides);

        Assert.Equal("override", loader.LoadText("levels/Lv_5"));
        Assert.Equal("six", loader.LoadText("levels/Lv_6"));
        Assert.Equal("only in the table", loader.LoadText("extra"));
        Assert.Null(loader.LoadText("missing"));
    }

    [Fact]
    public void Templates_are_found_by_path()
    {
        var loader = new AssetLoader();
        var hop = new Template("hop 3", w => w.CreateObject("hop"));
        loader.RegisterTemplate("hops/3", hop);

        Assert.Same(hop, loader.LoadTemplate("hops/3"));
        Assert.Null(loader.LoadTemplate("hops/4"));
    }
}
