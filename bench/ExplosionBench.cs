using System.Globalization;
using System.Numerics;
using Platform.Content;
using Platform.Scenes;

namespace Bench;

/// <summary>The stress scene with its ragdolls made by explosions: the 200-bot column beside 60 enemies with a
/// quarter of its guns firing, and then, in one frame, five shipped mines going off under the column, which kill
/// about twenty bots and throw their ragdolls up with the staged pushes. Time and bytes per headless frame from
/// the blast on (the blast frame included), in blocks, while the bodies fly and lie; and the blast frame alone.</summary>
public static class ExplosionBench
{
    const int Bots = 200, Enemies = 60, Shooters = 50, Blocks = 8, FramesPerBlock = 30, Mines = 5;
    const float Budget = 1000f / 60f / 16f;

    public static int Run(string[] args)
    {
        var engine = SquadBench.Form(Bots, (lib, level, bots) => StressBench.PlaceEnemies(lib, level, bots, Enemies));
        var column = PlayerSnakeMovement.Default!.Bots;
        for (int i = 0; i < column.Count; i++)
            if (i % (Bots / Shooters) != 0) column[i].GetComponent<BotShooting>()!.Enabled = false;
        for (int f = 0; f < 360; f++) engine.Tick(1f / 60f);

        // Mines under every fortieth bot, each reaching the four or five bots around it.
        var lib = GameContent.Open(ContentRoot.Find());
        // As a level with these mines reserves their blasts, and as the game makes its sounds before play counts.
        Scene.Reserve(lib.Template("explosion"), Mines);
        GameSounds.Bank.PrepareAll();
        var mines = new List<Mine>();
        for (int k = 0; k < Mines; k++)
        {
            var at = column[20 + 40 * k].Transform.Position;
            mines.Add(Scene.Instantiate(lib.Template("mine"), new Vector3(at.X, 0f, at.Z), Quaternion.Identity).GetComponent<Mine>()!);
        }
        int before = column.Count;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < Mines; k++) mines[k].Explose();
        engine.Tick(1f / 60f);
        double blastMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long blastBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        int killed = before - column.Count;

        var m = new Measure();
        for (int i = 0; i < Blocks; i++) m.Block(FramesPerBlock, () => engine.Tick(1f / 60f));
        Console.WriteLine($"explosions: {before} bots ({Shooters} firing), {LevelSettings.Default!.Enemies.Count} enemies; {Mines} mines at once killed {killed} bots " +
                          $"(blast deaths {LevelSettings.Default!.BlastDeaths}); {Blocks} blocks of {FramesPerBlock} frames after the blast");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  blast frame: {0:F3} ms, {1:N0} bytes (the mines' calls and the frame)", blastMs, blastBytes));
        Console.WriteLine(m.Line("explosions", ("ragdolls", killed), ("of_budget", m.MedianMs / Budget)));
        engine.Clear();
        return 0;
    }
}
