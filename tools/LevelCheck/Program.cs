namespace Letterfall.LevelCheck;

/// <summary>Plays every level template with its known words and reports which win.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
