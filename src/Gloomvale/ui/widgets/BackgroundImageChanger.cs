/*
 * Rolls every 5 s while enabled and on a hit runs a coroutine that shows black for 0.25 s with the
 * particles hidden, then the other picture.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A background picture that, 4 times in 100 every 5 s, flashes black and swaps between its normal and unique pictures.</summary>
public class BackgroundImageChanger : GameComponent
{
    public Sprite? bgNormal;
    public Sprite? bgUnique;
    public Sprite? bgBlack;
    public SceneObject? particles;
    public Image? bgImage;

    protected override void Awake() => bgImage ??= GetComponent<Image>();

    protected override void OnEnable() => InvokeRepeating(nameof(PickImage), 5f, 5f);

    protected override void OnDisable()
    {
        CancelInvoke();
        if (bgImage is not null) bgImage.sprite = bgNormal;
    }

    public void PickImage()
    {
        // The upper bound is exclusive, so 96 to 99 hit.
        if (Rng.Range(0, 100) >= 96) StartCoroutine(IPickImage());
    }

    private IEnumerator IPickImage()
    {
        particles?.SetActive(false);
        // Read before the black sprite goes in, since afterwards the comparison could no longer
        // tell which picture was showing.
        bool wasNormal = bgImage is not null && bgImage.sprite == bgNormal;
        if (bgImage is not null) bgImage.sprite = bgBlack;
        yield return new WaitForSeconds(0.25f);
        if (bgImage is not null) bgImage.sprite = wasNormal ? bgUnique : bgNormal;
        particles?.SetActive(true);
    }
}
