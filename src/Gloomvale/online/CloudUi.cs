/// <summary>The cloud side's view of the user interface.</summary>
public static class CloudUi
{
    private static ICloudUi current = new UIManagerCloudUi();

    public static ICloudUi Current
    {
        get => current;
        set => current = value ?? new UIManagerCloudUi();
    }
}
