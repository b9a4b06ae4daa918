using Platform.Scenes;

namespace Platform.Tests;

/// <summary>A project's layer table as the tests' fixture content and physics scenes name it.</summary>
static class TestLayers
{
    public const int Bot = 9;
    public const int Enemy = 10;
    public const int Ground = 11;
    public const int DieCharacter = 12;
    public const int Bullet = 13;

    public static LayerTable Table { get; } = new(
        new[] { (Bot, "Bot"), (Enemy, "Enemy"), (Ground, "Ground"), (DieCharacter, "DieCharacter"), (Bullet, "Bullet") },
        new[] { (DieCharacter, Bot), (DieCharacter, Enemy), (DieCharacter, DieCharacter), (Bullet, Bullet) });

    public static Engine Engine() => new(new EngineOptions { Layers = Table });
}
