using System.Reflection;
using System.Text.RegularExpressions;
using Scopefall.Engine;

namespace Scopefall.Content.Tests;

/// <summary>
/// Every message name the game sends by a literal has an operation that answers it among the
/// game's components, so a renamed operation or a misspelt send cannot fail quietly.
/// </summary>
public class MessageSurfaceTests
{
    // Sends by a literal name or by nameof (which the compiler checks names a method, not that
    // the method answers messages), and the voice-over shortcut that sends its second argument.
    private static readonly Regex Send = new(
        @"\b(?:SendMessage|SendMessageUpwards|BroadcastMessage|Voice)\(\s*(?:World\s*,\s*)?(?:""(?<name>[A-Za-z_][A-Za-z_0-9]*)""|nameof\((?:[\w.]+\.)?(?<name>\w+)\))",
        RegexOptions.Compiled);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Scopefall.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static IEnumerable<(string Name, string Where)> SentNames()
    {
        var root = RepoRoot();
        foreach (var folder in new[] { "src/Game", "src/Content" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    foreach (Match m in Send.Matches(lines[i]))
                        yield return (m.Groups["name"].Value, $"{Path.GetRelativePath(root, file)}:{i + 1}");
            }
    }

    /// <summary>The names public operations answer to, over every component type of the game.</summary>
    private static HashSet<string> Operations()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assemblies = new[] { typeof(Component).Assembly, typeof(Game.game_data).Assembly, typeof(GameContent).Assembly };
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object) && !m.IsSpecialName && m.GetParameters().Length <= 1)
                    names.Add(m.Name);
        return names;
    }

    /// <summary>
    /// Sends that tolerate no receiver on purpose: the close-up's finishing move is an animation
    /// event of a model the game does not ship.
    /// </summary>
    private static readonly HashSet<string> Unanswered = new(StringComparer.Ordinal) { "start_killing_player" };

    [Fact]
    public void Every_message_the_game_sends_has_a_receiver()
    {
        var sent = SentNames().ToList();
        Assert.True(sent.Count > 50, $"only {sent.Count} sends found: is the scan looking in the right place?");
        var operations = Operations();
        var missing = sent.Where(s => !operations.Contains(s.Name) && !Unanswered.Contains(s.Name)).Select(s => $"{s.Name} ({s.Where})").Distinct().ToList();
        Assert.True(missing.Count == 0, "sent but answered by no component:\n" + string.Join("\n", missing));
    }
}
