namespace Ui.Bench;

// Drawing the UI queue through the UI renderer needs the window layer; measured once it is wired (see README).
internal static class UiDraw
{
    public static double Measure(int frames, out int calls)
    {
        calls = 0;
        return 0;
    }
}
