using System.Text.Json;
using System.Text.RegularExpressions;

namespace WordStory.Tests.Content;

/// <summary>
/// A wrong-pick line is shown whatever wrong picture was picked, so it must not name one of
/// them ("Not the moon!" reads wrong after a pick of the cake). A line may name a picture on
/// purpose when it still reads right for every wrong pick: its "may_name" lists those names.
/// The same rule stops tools/content/build.py.
/// </summary>
public class WrongPickLineTests
{
    private static readonly HashSet<string> NameNoise = new()
    {
        "left", "ground", "handle", "food", "done", "asia", "australia", "arts", "picture", "box",
        "glass", "green", "hot", "beverage", "on", "of", "and", "without", "showing", "tilted", "off",
    };

    /// <summary>The words a line would use for a picture: its pick name, its emoji's name and that name's last word.</summary>
    public static IEnumerable<string> Names(string pick, string emoji)
    {
        var words = emoji.Split('-');
        yield return pick.ToLowerInvariant();
        yield return string.Join(' ', words).ToLowerInvariant();
        if (words[^1].Length > 2 && !NameNoise.Contains(words[^1])) yield return words[^1].ToLowerInvariant();
    }

    /// <summary>The names of <paramref name="others"/> that occur (or their plurals) as whole words in an English line.</summary>
    public static List<string> Named(string line, IEnumerable<(string pick, string emoji)> others, IEnumerable<string> mayName)
    {
        string low = " " + Regex.Replace(line.ToLowerInvariant().Replace('-', ' '), "[^a-z ]+", " ") + " ";
        var allowed = mayName.Select(n => n.ToLowerInvariant()).ToHashSet();
        return others.SelectMany(o => Names(o.pick, o.emoji)).Distinct()
            .Where(n => !allowed.Contains(n) && new[] { "", "s", "es" }.Any(end => low.Contains($" {n}{end} ", StringComparison.Ordinal)))
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    [Theory]
    [InlineData("Ivy: Not the moon, Dad! The other bright thing!", "moon:crescent-moon,cake:birthday-cake", "", "moon")]
    [InlineData("Leo: Socks FIRST. Then shoes. That's the rule.", "shoe:running-shoe,banana:banana", "", "shoe")]
    [InlineData("Critic: I said no coffee, and I would like a drink.", "coffee:hot-beverage,milk:glass-of-milk", "", "coffee")]
    [InlineData("Omar said the buses don't run yet.", "bus:bus", "", "bus")]
    [InlineData("Cold, sweet, in a cone. Bear is waiting.", "teddy:teddy-bear", "bear", "")]
    [InlineData("Cold, sweet, in a cone. Bear is waiting.", "teddy:teddy-bear", "", "bear")]
    [InlineData("Sweet, with little flames on top. That isn't it.", "candle:candle,balloon:balloon", "", "")]
    [InlineData("That won't give safe light near all this cardboard.", "candle:candle,umbrella:closed-umbrella", "", "")]
    public void A_line_naming_a_wrong_picture_is_flagged(string line, string others, string mayName, string expected)
    {
        var pics = others.Split(',').Select(p => p.Split(':')).Select(p => (p[0], p[1]));
        var allowed = mayName.Length == 0 ? Array.Empty<string>() : mayName.Split(',');
        Assert.Equal(expected, string.Join(",", Named(line, pics, allowed)));
    }

    [Fact]
    public void No_wrong_pick_line_of_the_shipped_levels_names_a_wrong_picture()
    {
        string levels = Path.GetFullPath(Path.Combine(ContentFiles.Shared.Root, "..", "..", "..", "content", "levels"));
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(levels, "*.json"))
        {
            var lv = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
            var pictures = lv.GetProperty("pictures").EnumerateArray()
                .Select(p => (pick: p.GetProperty("pick").GetString()!, emoji: p.GetProperty("emoji").GetString()!)).ToList();
            int e = 0;
            foreach (var entry in lv.GetProperty("entries").EnumerateArray())
            {
                e++;
                string answer = entry.GetProperty("answer").GetString()!;
                var lose = entry.GetProperty("lose");
                var may = lose.TryGetProperty("may_name", out var m) ? m.EnumerateArray().Select(x => x.GetString()!).ToArray() : Array.Empty<string>();
                var named = Named(lose.GetProperty("en").GetString()!, pictures.Where(p => p.pick != answer), may);
                if (named.Count > 0) problems.Add($"{Path.GetFileName(file)} entry {e}: names {string.Join(", ", named)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
