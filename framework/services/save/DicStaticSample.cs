/// <summary>An empty template of a game's table dictionary.</summary>
public static class DicStaticSample
{
    public static void Init() { }
}
