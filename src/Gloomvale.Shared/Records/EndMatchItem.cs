namespace GameServer;

/// <summary>One statistic of the end-of-match summary: its shown value and its progress bar value.</summary>
public sealed class EndMatchItem
{
    public EndMatchItem(string? value, float progressValue)
    {
        Value = string.IsNullOrEmpty(value) ? "0" : value;
        ProgressValue = progressValue;
    }

    public string Value { get; set; }

    public float ProgressValue { get; set; }

    public override string ToString() => $"{Value} ({ProgressValue.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
}
