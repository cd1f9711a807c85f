namespace Vemo.GameServer.Grains;

/// <summary>The one storage every grain keeps its state in: SQLite on one silo, Redis in a cluster.</summary>
public static class GrainStorage
{
    public const string Name = "game";
}
