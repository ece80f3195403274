/*
 * Builds a temporary folder of good and bad targets for command-line options, and swaps the
 * placeholders in test arguments for its real paths.
 */
using Engine;
using TestSupport;

namespace App.Tests;

/// <summary>A folder holding a script, a pipe and a sub-folder, for options that name files.</summary>
public sealed class CommandLineFiles
{
    public readonly string dir, script, fifo;

    public CommandLineFiles()
    {
        dir = FileFixtures.TempDir("cmdline");
        script = Path.Combine(dir, "run.input");
        File.WriteAllText(script, "1 quit\n");
        fifo = FileFixtures.Fifo(Path.Combine(dir, "pipe"));
        // One byte over the limit: 16777216 + 1 gives the 16777217 that the refusal must quote.
        FileFixtures.Sparse(Path.Combine(dir, "huge.input"), Options.MaxInputScriptBytes + 1);
        Directory.CreateDirectory(Path.Combine(dir, "folder.wav"));
        Directory.CreateDirectory(Path.Combine(dir, "folder.png"));
        FileFixtures.Fifo(Path.Combine(dir, "pipe.png"));
        File.WriteAllText(Path.Combine(dir, "p.json"), "{}");
        File.CreateSymbolicLink(Path.Combine(dir, "link.json"), "p.json");
        FileFixtures.HardLink(Path.Combine(dir, "p.json"), Path.Combine(dir, "hard.json"));
        Directory.CreateDirectory(Path.Combine(dir, "links"));
        // Leads back to the folder itself, so links/up/p.json reaches p.json by a second path that
        // only resolving the links can match.
        File.CreateSymbolicLink(Path.Combine(dir, "links", "up"), dir);
    }

    public string[] Expand(string[] args) => args.Select(a => a.Replace("{dir}", dir).Replace("{fifo}", fifo)
        .Replace("{defaultprefs}", PrefsStore.DefaultPath("TavoAndNela"))).ToArray();
}
