namespace MeritPk.Ui;

/// <summary>
/// A value in a range shown by the width of the child "bar" (its designed width is the full bar) and,
/// when there is a child "title", as a whole percentage.
/// </summary>
public sealed class ProgressBar : Component
{
    private double _min;
    private double _max = 100;
    private double _value;
    private float _fullBarWidth = -1;

    public double Min
    {
        get => _min;
        set
        {
            _min = value;
            Update();
        }
    }

    public double Max
    {
        get => _max;
        set
        {
            _max = value;
            Update();
        }
    }

    public double Value
    {
        get => _value;
        set
        {
            _value = double.IsNaN(value) ? _min : value;
            Update();
        }
    }

    /// <summary>Where the value stands in the range, 0 to 1.</summary>
    public double Ratio => _max > _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    private void Update()
    {
        if (GetChild("bar") is { } bar)
        {
            if (_fullBarWidth < 0) _fullBarWidth = bar.Width;
            bar.Width = (float)(_fullBarWidth * Ratio);
        }
        if (GetChild("title") is TextField title) title.Text = $"{Math.Round(Ratio * 100)}%";
    }
}
