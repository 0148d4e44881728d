namespace Standoff.Synth;

static class Music
{
    public static IReadOnlyList<(string Name, Func<(double[] L, double[] R)> Render)> All() =>
        Array.Empty<(string, Func<(double[], double[])>)>();
}
