/*
 * Builds the free-play house headless from an edited copy of its shipped plan and checks that the
 * furniture stands where the plan's lines say. The copy goes into a temporary folder, and the
 * scene is pointed there before it is registered and loaded, so the positions checked can only
 * match if that copy was read. The folder is deleted at the end even when a check fails.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;

namespace Gloomvale.Tests.freeplay;

/// <summary>The house's furniture as its plan places it.</summary>
public sealed class FreePlayFurnitureTests
{
    [Fact]
    public void TheBedSofaRugAndCounterStandWhereThePlanPutsThemAndOnlyThere()
    {
        string folder = Directory.CreateTempSubdirectory("freeplay-furniture").FullName;
        try
        {
            // The shipped plan with the bed moved across the bedroom and the rug taken out.
            string[] lines = File.ReadAllLines(Path.Combine(MapPlanReader.DefaultFolder(FreePlayScene.MapFolder), "0-house.plan"));
            // Guards the edit below: without this line nothing would be moved, and with two of
            // them two beds would land on one spot.
            Assert.Single(lines, l => l.StartsWith("furnish bedroom bed", StringComparison.Ordinal));
            File.WriteAllLines(Path.Combine(folder, "0-house.plan"), lines
                .Where(l => !l.StartsWith("furnish living  rug", StringComparison.Ordinal) && !l.StartsWith("furnish living rug", StringComparison.Ordinal))
                .Select(l => l.StartsWith("furnish bedroom bed", StringComparison.Ordinal) ? "furnish bedroom bed x=-2 z=8" : l));

            using var host = new HeadlessHost();
            FreePlayScene.PlanFolder = folder;
            FreePlayScene.Register();
            SceneManager.LoadScene(FreePlayScene.Name, LoadSceneMode.Single);
            host.StepFrames(2);
            Assert.Null(FreePlayScene.LoadError);

            SceneObject bed = SceneObject.Find("bedroom bed")!;
            // X and z repeat the edited plan line; that line gives no height, so 0.3 comes from
            // the scene.
            Assert.Equal(new Vector3(-2f, 0.3f, 8f), bed.transform.position);
            Assert.NotNull(bed.GetComponent<BoxCollider>());
            Assert.Equal(new Vector3(-2f, 0.68f, 8.85f), SceneObject.Find("bedroom bed pillow")!.transform.position);
            Assert.Equal(new Vector3(8f, 0.4f, 1f), SceneObject.Find("living sofa")!.transform.position);
            Assert.Equal(new Vector3(-9.4f, 0.45f, 4.4f), SceneObject.Find("kitchen counter")!.transform.position);
            Assert.Null(SceneObject.Find("living rug"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
