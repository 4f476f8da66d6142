namespace Kadro;

/// <summary>Gives the sound manager its channels and clips. SILENT until the synthesised sounds land.</summary>
public static class GameSoundsSetup
{
    public static void Install(SoundManager manager) { }
}
