using Gloomvale.Engine;

/// <summary>Story papers appear one at a time, in child order, skipping those already collected.</summary>
public static class StoryPapers
{
    public static void Activate(Transform? journals, IReadOnlyCollection<string> collected)
    {
        if (journals is null || !journals) return;
        foreach (string name in collected)
        {
            if (journals.Find(name) is { } paper)
            {
                paper.SetParent(null, true);
                EngineObject.Destroy(paper.gameObject);
            }
        }
        if (journals.childCount > 0) journals.GetChild(0).gameObject.SetActive(true);
    }
}
