using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// The safe as a player meets it in a started match: the paper's face read as the scripted bot reads it, the code
/// panel's own buttons, the door swinging aside from the key.
/// </summary>
public sealed class SewersSafeByHandTests
{
    public static TheoryData<string> Codes() => [.. GameManagerSewers.SafeCodes];

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryFaceOfThePaperReadsAsItsCodeWholeOnTheSheet(string code)
    {
        Texture2D face = SewersWorld.DateFace(code, "face");
        Assert.Equal(code, SewersEscapeRoute.ReadDate(face));
        // The last digit ends inside the sheet.
        int last = SewersWorld.DateX + 4 * 6 * SewersWorld.DateScale + 5 * SewersWorld.DateScale - 1;
        Assert.True(last < face.width);
    }

    [Fact]
    public void EveryPaperPointLiesBeforeTheDoorOfTheKeyItsSafeHolds()
    {
        using var m = new SewersMatch(seed: 3);
        DoorScript door = SewersLevel.Last!.Doors["main-key-door"];
        foreach (Transform point in m.Gm.safeboxPaperSpawnPoints!)
            Assert.True(point.position.x < door.transform.position.x - 0.5f, point.position + " lies beyond " + door.name);
    }

    [Fact]
    public void TheMatchSafeOpensByItsPanelsButtonsAndItsDoorSwingsAsideFromTheKey()
    {
        using var m = new SewersMatch(seed: 8);
        SafeboxScript safe = m.Gm.sewersContent!.safeboxDoor!;
        // The panel belongs to the template's safe too: the match's copy is the one whose dials it must turn.
        Assert.NotSame(m.Gm.sewersContentPrefab!.GetComponent<SewersContent>()!.safeboxDoor, safe);
        string code = safe.code;
        // The menu's first screens lie over this fixture's HUD: the buttons are clicked as their own events.
        void Press(string control) => safe.codeUI!.transform.Find(control)!.GetComponent<Gloomvale.Engine.UI.Button>()!.onClick.Invoke();
        safe.OnInteractDownCheck();
        Assert.True(safe.codeUI!.activeSelf);
        for (int i = 0; i < int.Parse(code[..2], CultureInfo.InvariantCulture); i++) Press("LeftUp");
        for (int i = 0; i < int.Parse(code[2..], CultureInfo.InvariantCulture); i++) Press("RightUp");
        Assert.Equal(code, safe.Shown);
        Vector3 doorBefore = safe.GetComponent<BoxCollider>()!.bounds.center;
        Press("Confirm");
        Assert.True(safe.isOpening);
        m.Run(4f);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(0f, safe.transform.localEulerAngles.y)), safe.openDoorDegrees - 1.5f, safe.openDoorDegrees + 0.5f);
        Assert.True(Vector3.Distance(doorBefore, safe.GetComponent<BoxCollider>()!.bounds.center) > 0.3f, "the door stayed before the key");
    }
}
