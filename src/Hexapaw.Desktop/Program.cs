namespace Hexapaw.Desktop;

public static class Program
{
    // The window host replaces this entry.
    public static int Main() => 0;
}
