/*
 * Proves by pixel brightness that perk visuals reach the drawn frame. The test builds a lit stage
 * away from the level with SceneDrawingTests' camera and stage point, captures a frame, projects
 * known world points to pixels and compares the patches there with limits. Scene work goes through
 * window.Run, while frames and captures are requested outside it. The stage is rebuilt if a late
 * scene load removes it, and the global render settings are put back at the end whether or not the
 * checks pass.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop.Tests;

/// <summary>What perks leave in the world, drawn in the real window: a salt patch, the search ring, another player's icon row.</summary>
[Collection("Window")]
public class PerkMarksWindowTests(WindowSession window)
{
    /// <summary>
    /// Adds up the mean red, green and blue of a 5 by 5 patch centred on the point, so a limit of
    /// 300 means about 100 a channel. Near an edge the patch is shifted to stay inside: a point at
    /// (0, 0) reads pixels 0 to 4 both ways.
    /// </summary>
    private static float Brightness(FrameImage f, (int X, int Y) at)
    {
        (float r, float g, float b) = f.Mean(Math.Clamp(at.X - 2, 0, f.Width - 5), Math.Clamp(at.Y - 2, 0, f.Height - 5), 5, 5);
        return r + g + b;
    }

    [Fact]
    public void ASaltPatchTheSearchRingAndAnIconRowShowOnTheFrame()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null && PerksInventory.Instance?.tree is not null));
        (Camera cam, SceneObject root, Color ambient, bool fog) Build() => window.Run(() =>
        {
            (Color a, bool f) = (RenderSettings.ambientLight, RenderSettings.fog);
            // The old values are read before this and returned for the final restore. A second
            // Build can read back the white light and missing fog set here, so the retry below
            // discards its last two results.
            RenderSettings.ambientLight = Color.white;
            RenderSettings.fog = false;
            // From 7 up and 7 back, a 45 degree pitch aims exactly at the stage's origin.
            Camera c = SceneDrawingTests.StageCamera(new Vector3(0f, 7f, -7f), Quaternion.Euler(45f, 0f, 0f));
            var r = new SceneObject("Perk Marks");
            r.transform.position = SceneDrawingTests.Stage;
            SaltItem salt = SaltItem.SpawnSalt(60f, r.transform)!;
            salt.transform.SetParent(r.transform, true);
            salt.transform.position = SceneDrawingTests.Stage + new Vector3(-2.5f, 0f, 0f);
            var ringHolder = new SceneObject("Ring Holder", r.transform);
            ringHolder.transform.position = SceneDrawingTests.Stage + new Vector3(2.5f, 0f, 0f);
            ProjectorAuraManager ring = SearchRing.Of(ringHolder.transform);
            ring.gameObject.SetActive(true);
            ring.transform.localScale = new Vector3(1.5f, 1f, 1f);
            var other = new SceneObject("Other Player", r.transform);
            other.transform.position = SceneDrawingTests.Stage + new Vector3(0f, -1.2f, 2f);
            ClientPerksManager row = other.AddComponent<ClientPerksManager>();
            row.SpawnPerkUI("gotcha", -1f);
            row.SpawnPerkUI("salt", -1f);
            // The game's labels project through the main camera; here the stage's camera stands for it.
            row.Row.GetComponent<LookAtUsername>()!.target = c.transform;
            row.Row.GetComponent<Canvas>()!.worldCamera = c;
            return (c, r, a, f);
        });
        (Camera cam, SceneObject root, Color ambient, bool fog) = Build();
        // A restart by the test before may still be opening its start scenes, which sweeps the stage away.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            window.Frames(3);
            if (window.Run(() => root && cam)) break;
            (cam, root, _, _) = Build();
        }
        try
        {
            FrameImage frame = window.Capture();
            (var saltAt, var ringEdge, var ringMiddle, var icon0, var icon1) = window.Run(() =>
            {
                Vector3 s = SceneDrawingTests.Stage;
                Transform rowT = root.transform.Find("Other Player")!.Find("PerkIcons")!;
                UiSystem.PrepareFrame();
                // A world-space icon's centre, where its rectangle lies after the row's layout.
                (int, int) Mid(string perk)
                {
                    RectTransform rt = rowT.Find(perk)!.GetComponent<RectTransform>()!;
                    return SceneDrawingTests.ScreenOf(cam, rt.TransformPoint(rt.rect.center));
                }
                // The ring stands at x 2.5 and is scaled by 1.5, so 1.5 * 0.96 = 1.44 puts the
                // edge point at x 3.94, on the band; the middle point stays at 2.5.
                return (SceneDrawingTests.ScreenOf(cam, s + new Vector3(-2.5f, 0.06f, 0f)),
                    SceneDrawingTests.ScreenOf(cam, s + new Vector3(2.5f + 1.5f * 0.96f, 0.02f, 0f)),
                    SceneDrawingTests.ScreenOf(cam, s + new Vector3(2.5f, 0.02f, 0f)),
                    Mid("gotcha"), Mid("salt"));
            });
            Assert.True(Brightness(frame, saltAt) > 300f, "the salt patch is not drawn at " + saltAt);
            Assert.True(Brightness(frame, ringEdge) > 200f, "the search ring's band is not drawn at " + ringEdge);
            Assert.True(Brightness(frame, ringMiddle) < 60f, "the search ring is a band, not a disc");
            Assert.True(Brightness(frame, icon0) > 60f && Brightness(frame, icon1) > 60f, "the icon row is not drawn: " + icon0 + " " + icon1);
            // Two icons laid on top of each other would both pass the brightness check, so their
            // centres must differ too.
            Assert.NotEqual(icon0, icon1);
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                RenderSettings.ambientLight = ambient;
                RenderSettings.fog = fog;
                return 0;
            });
            // Destroyed objects go at the frame's end: gone before the next test looks at the scene.
            window.Frames(1);
        }
    }
}
