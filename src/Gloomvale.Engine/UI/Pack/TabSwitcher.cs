/*
 * Pairs buttons with pages by list position. Start adds a click listener to each usable button and
 * opens page 0 if no tab is open yet; OpenTab does the switching. The current tab is -1 until a
 * first page is opened.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Corvelle.UI.Dark;

/// <summary>Tabs of a panel: a button per tab opens its page (through its page animation) and hides the others.</summary>
public class TabSwitcher : UIBehaviour
{
    public List<Button> tabButtons { get; set; } = [];
    public List<SceneObject> tabPages { get; set; } = [];
    public int currentTab { get; private set; } = -1;

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < tabButtons.Count; i++)
        {
            // The listener needs its own copy, because a for loop shares one variable and every
            // button would otherwise pass its final value.
            int index = i;
            if (tabButtons[i] is { } b && b) b.onClick.AddListener(() => OpenTab(index));
        }
        if (tabPages.Count > 0 && currentTab < 0) OpenTab(0);
    }

    public void OpenTab(int index)
    {
        if (index < 0 || index >= tabPages.Count || index == currentTab) return;
        for (int i = 0; i < tabPages.Count; i++)
        {
            if (i == index || tabPages[i] is not { } page || !page) continue;
            // HidePanel is called just on the page being left.
            if (i == currentTab) page.GetComponent<IPanelAnimation>()?.HidePanel();
        }
        currentTab = index;
        if (tabPages[index] is { } shown && shown) shown.GetComponent<IPanelAnimation>()?.ShowPanel();
    }
}
