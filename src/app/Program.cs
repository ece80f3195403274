using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (HelpRequested) { Console.WriteLine(Options.Usage); return 0; }
        catch (ArgumentException e) { Console.Error.WriteLine($"error: {e.Message}\n\n{Options.Usage}"); return 2; }
        if (o.phases) { PrintPhases(Console.Out); return 0; }
        return new Runner(o).Run();
    }

    /// <summary>The frame's table as a world starts: the engine's systems, and the places kept for the window's and the
    /// game's handlers. Nothing is read from the content.</summary>
    public static void PrintPhases(TextWriter output)
    {
        using var world = new World(ContentStore.Locate() ?? AppContext.BaseDirectory);
        Game.GamePhases.Expect(world);
        output.WriteLine("Frame phases, in the order they run; each lists its handlers in order (\"name (who)\": a place kept for a handler that joins later):");
        foreach (var line in world.phases.Describe()) output.WriteLine(line);
    }
}
