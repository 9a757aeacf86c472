/// <summary>
/// sin and cos of an angle that grows by a fixed step each sample, turned by rotation in double precision: two
/// multiplications a sample in place of a sine call.
/// </summary>
internal struct SineStep(double step)
{
    private readonly double c = Math.Cos(step);
    private readonly double s = Math.Sin(step);
    private double cos = 1d;

    public double Sin { get; private set; }

    public readonly double Cos => cos;

    public void Advance()
    {
        var sin = Sin;
        Sin = (sin * c) + (cos * s);
        cos = (cos * c) - (sin * s);
    }
}
