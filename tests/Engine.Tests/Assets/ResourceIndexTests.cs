using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>The folder's file list: every file under its path without extension, in ordinal order.</summary>
public sealed class ResourceIndexTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    // files written in any order come back in ordinal order, with the root named with or without a closing separator
    [InlineData(false, "Img/Card", "Img/Card.sprite.json", "Img/Card.png", "Img/Card.b.png", "Img/Card.B.png")]
    [InlineData(true, "Img/Card", "Img/Card.sprite.json", "Img/Card.png", "Img/Card.b.png", "Img/Card.B.png")]
    [InlineData(false, "Deep/er/x", "Deep/er/x.json")]
    [InlineData(true, "top", "top.txt", "top.json")]
    public void Files_of_a_path_are_listed_in_ordinal_order(bool closingSeparator, string path, params string[] files)
    {
        foreach (string f in files) _t.WriteResource(f, "{}");
        _t.WriteResource("Img/Other.png", "x");
        _t.WriteResource("Img/.hidden", "x");
        if (closingSeparator) Resources.Root = _t.ResourceDir + Path.DirectorySeparatorChar;

        var expected = files.Select(f => Path.Combine(_t.ResourceDir, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, Resources.FilesFor(path));
        Assert.Empty(Resources.FilesFor("Img/.hidden"));
    }
}
