/*
 * Feeds made-up perk data through the inventory's own load and login handlers, then checks what
 * the tree screen and the perk bar draw. The order matters: data and login come first, then the
 * tree is shown and captured, then it is closed and a new frame is captured for the bar. Icon
 * rectangles are read from the live UI and LitPixels counts bright pixels inside them. The
 * inventory and screens are shared with other tests, so the end of the test clears them again.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

/// <summary>The perk tree screen and the perk bar in the real window, read back from the frame.</summary>
[Collection("Window")]
public class PerksWindowTests(WindowSession window)
{
    // Light pixels of an icon's picture inside its rectangle on the frame (y of the rectangle from the bottom).
    private static int LitPixels(FrameImage f, Rect r)
    {
        // The rectangle is shrunk by a pixel on each side to leave its border out, and rows are
        // flipped because the frame counts from the top: in a frame 720 high, y 0 reads row 719. A
        // pixel counts above a sum of 420, an average of 140 a channel.
        int lit = 0;
        for (int y = (int)r.y + 1; y < (int)r.yMax - 1; y++)
        {
            for (int x = (int)r.x + 1; x < (int)r.xMax - 1; x++)
            {
                (byte R, byte G, byte B) p = f.Pixel(Math.Clamp(x, 0, f.Width - 1), Math.Clamp(f.Height - 1 - y, 0, f.Height - 1));
                if (p.R + p.G + p.B > 420) lit++;
            }
        }
        return lit;
    }

    [Fact]
    public void TheTreeScreenDrawsEveryNodesIconAndTheBarDrawsTheLoadout()
    {
        Assert.True(window.FramesUntil(() => UIManager.Instance?.perksTreeUI is not null && PerksInventory.Instance?.tree is not null));
        bool launchShown = window.Run(() => UIManager.Instance!.launchScreenUI is { } l && l.gameObject.activeSelf);
        window.Run(() =>
        {
            UIManager.Instance!.launchScreenUI?.gameObject.SetActive(false);
            // Numbers arrive as strings. In the installed perks the first number repeats the level
            // given above, and the second, 0 for gotcha and 2 for salt, matches the bar slots read
            // back later.
            PerksInventory.Instance!.PerksDataLoaded(new()
            {
                ["xp"] = "420",
                ["gotcha"] = new Dictionary<string, object?> { ["amount"] = "12", ["lvl"] = "3" },
                ["salt"] = new Dictionary<string, object?> { ["amount"] = "2", ["lvl"] = "1" },
                ["installed_perks"] = new Dictionary<string, object?> { ["gotcha"] = "3,0", ["salt"] = "1,2" },
            });
            PerksInventory.Instance.AwsUserIdentity_OnLoginStateChangedEvent(true, false);
            MainScene.ShowPerks();
            // Registered as the match's set-up does: pressable slots are lit.
            UIManager.Instance.gamePerksMenu!.PerkAvailable("gotcha", true, null, null);
            UIManager.Instance.gamePerksMenu.PerkAvailable("salt", true, null, null);
            return 0;
        });
        try
        {
            window.Frames(3);
            FrameImage frame = window.Capture();
            List<(string name, Rect rect)> icons = window.Run(() =>
            {
                UiSystem.PrepareFrame();
                return PerksInventory.Instance!.tree!.All.Select(n => (n.name, n.image!.screenRect)).ToList();
            });
            // The exact count guards the loop below, which would pass on an empty list; a node
            // added to the tree must be counted here too.
            Assert.Equal(31, icons.Count);
            foreach ((string name, Rect rect) in icons)
            {
                // y runs upward, so yMax is the top edge. The width check rejects an icon whose
                // layout collapsed.
                Assert.True(rect.x >= 0f && rect.yMax <= frame.Height && rect.width > 8f, name + " " + rect + " is off the screen");
                Assert.True(LitPixels(frame, rect) >= 10, name + "'s icon is not drawn");
            }
            // The bar shows below the tree screen, in a match: the screen steps aside.
            window.Run(() =>
            {
                MainScene.ClosePerks();
                return 0;
            });
            window.Frames(2);
            // The earlier picture still shows the tree screen, so the bar needs its own, taken
            // after two more frames.
            frame = window.Capture();
            (string xp, Rect bar0, Rect bar2, bool shown) = window.Run(() =>
            {
                UiSystem.PrepareFrame();
                GamePerksMenu menu = UIManager.Instance!.gamePerksMenu!;
                return (PerksInventory.Instance!.xpAmountText!.text, menu.perks[0].perkSlot!.perkImage!.screenRect, menu.perks[2].perkSlot!.perkImage!.screenRect, menu.Shown);
            });
            Assert.Equal("420 XP", xp);
            Assert.True(shown);
            Assert.True(LitPixels(frame, bar0) >= 10, "the bar's first slot is not drawn");
            Assert.True(LitPixels(frame, bar2) >= 10, "the bar's third slot is not drawn");
        }
        finally
        {
            window.Run(() =>
            {
                // After a failure in the tree half the screen is still open; after a full run this
                // closes it a second time.
                MainScene.ClosePerks();
                UIManager.Instance!.gamePerksMenu!.ClearPerks();
                PerksInventory.Instance!.PerksDataLoaded(new() { ["xp"] = "0" });
                PerksInventory.Instance.AwsUserIdentity_OnLoginStateChangedEvent(false, false);
                UIManager.Instance.launchScreenUI?.gameObject.SetActive(launchShown);
                return 0;
            });
        }
    }
}
