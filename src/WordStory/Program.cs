namespace WordStory;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.Info("Word Story");
        return 0;
    }
}
