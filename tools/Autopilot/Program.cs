namespace Dirod2.Autopilot;

public static class Program
{
    public static int Main(string[] args) => 0;
}
