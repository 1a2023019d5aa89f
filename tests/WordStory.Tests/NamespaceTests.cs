/*
 * Compares the namespace declared in each project's source files with the one its folder path
 * gives. RepoDir finds the repository, the test walks the folders in Projects, and Expected turns
 * a relative folder into a namespace. Expected has its own test, because the walk is only as good
 * as that rule.
 */
using System.Text.RegularExpressions;

namespace WordStory.Tests;

/// <summary>Every source file's namespace is the one of its folder.</summary>
public partial class NamespaceTests
{
    /// <summary>
    /// Pairs a project folder with the root namespace of its files. A folder that doesn't exist
    /// makes the enumeration throw, so a moved project has to be changed here too.
    /// </summary>
    private static readonly (string folder, string ns)[] Projects =
    {
        ("src/Engine", "Engine"), ("src/WordStory", "WordStory"), ("src/DesktopSdk", "DesktopSdk"),
        ("tests/Engine.Tests", "Engine.Tests"), ("tests/WordStory.Tests", "WordStory.Tests"),
        ("bench/WordStory.Bench", "WordStory.Bench"), ("tools/WordStory.Tools", "WordStory.Tools"),
    };

    /// <summary>
    /// The compiler fills in the path of this source file, and two folders up from
    /// tests/WordStory.Tests is the repository. The sources must therefore still be where they were
    /// compiled.
    /// </summary>
    private static string RepoDir([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>Folder names in PascalCase ("ui" is "UI", "sdk" is "Sdk").</summary>
    internal static string Expected(string project, string relativeFolder)
    {
        // Empty parts are removed, so a file at the project's top gives no parts and p[0] is never
        // read from an empty string.
        var parts = relativeFolder.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p switch { "ui" => "UI", "sdk" => "Sdk", _ => char.ToUpperInvariant(p[0]) + p[1..] });
        return string.Join(".", new[] { project }.Concat(parts));
    }

    /// <summary>
    /// Multiline lets ^ match at the start of a line, below the usings. The pattern fits both the
    /// file-scoped and the block form.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [Theory]
    [InlineData("WordStory", "game/panels", "WordStory.Game.Panels")]
    [InlineData("WordStory", "ui", "WordStory.UI")]
    [InlineData("Engine", "UI/Events", "Engine.UI.Events")]
    [InlineData("WordStory.Tests", "", "WordStory.Tests")]
    public void A_folder_names_its_namespace(string project, string folder, string ns) => Assert.Equal(ns, Expected(project, folder));

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        string repo = RepoDir();
        var wrong = new List<string>();
        foreach (var (folder, ns) in Projects)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, folder), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(Path.Combine(repo, folder), file).Replace('\\', '/');
                // Build output is skipped by the start of the relative path, so a deeper folder
                // named bin or obj would still be checked.
                if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
                var m = Declaration().Match(File.ReadAllText(file));
                if (!m.Success) continue; // assembly attributes or top-level statements only
                string expected = Expected(ns, Path.GetDirectoryName(rel)!.Replace('\\', '/'));
                // Mismatches are collected, not asserted one by one, so a failure lists them
                // together.
                if (m.Groups[1].Value != expected) wrong.Add($"{folder}/{rel}: {m.Groups[1].Value}, not {expected}");
            }
        Assert.Empty(wrong);
    }
}
