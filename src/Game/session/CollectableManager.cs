/*
 * Runs the letter hunt of a session: at scene start, outside free mode, it draws one of two letter
 * sets and clones its templates onto shuffled spawn points. A touched CollectableItem marks itself
 * collected and calls ItemCollected, which lights the counter and checks the spawned letters; the
 * last one leads to the banners and the reward. The drawn type selects templates, counter, images
 * and final panel alike, so it must not change between layout and the last pick-up.
 */
using System.Collections;
using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// One set of collectable letters per delivery session, laid out on shuffled spawn points; each
/// pick-up lights the letter in its counter, and the whole set pays 500.
/// </summary>
public sealed class CollectableManager : Component
{
    public const float Reward = 500f;
    public const float BannerSeconds = 3f;

    /// <summary>The collectable manager of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static CollectableManager? Instance => SceneInstance<CollectableManager>.Current;

    public Wallet? wallet;
    public AudioSource? audioSource;
    public AudioClip? itemCollected;
    public AudioClip? allItemsCollected;
    public CollectableType selectedCollectableType;
    /// <summary>
    /// Holds the clones placed in the scene, not the templates; completeness is judged from this
    /// list.
    /// </summary>
    public List<SceneObject> lettersToInstantiate = new();
    public SceneObject? objectCollectedUi;
    public Image? objectCollectedImage;
    public SceneObject? _OrvCounter;
    public SceneObject? grauCounter;
    public List<Image> _OrvCounterImages = new();
    public List<Image> grauCounterImages = new();
    public SceneObject? allItensCollectedUI;
    public SceneObject? allGrauCollected;
    public SceneObject? allOrvCollected;
    public TextLabel? moneyUi;
    public List<SceneObject> spawnPoints = new();
    public List<Template> grauLetters = new();
    public List<Template> _Orvletters = new();

    public override void OnSceneStart()
    {
        SceneInstance<CollectableManager>.Claim(this);
        if (NewGameData.isFreeMode)
        {
            return;
        }
        SelectRandomCollectableType();
        InstantiateLetters();
    }

    public override void OnDestroyed() => SceneInstance<CollectableManager>.Release(this);

    /// <summary>The collectable manager of the running scene, if any.</summary>
    public static CollectableManager? Live => SceneInstance<CollectableManager>.Live;

    /// <summary>
    /// Lays out a set without asking about free mode; the completeness check then covers the new
    /// set alone.
    /// </summary>
    public void InitComponent()
    {
        SelectRandomCollectableType();
        InstantiateLetters();
    }

    /// <summary>
    /// The upper bound is exclusive, as the shuffle's indexing also needs, so the draw gives 0
    /// (Grau) or 1 (_Orv).
    /// </summary>
    public void SelectRandomCollectableType() =>
        selectedCollectableType = (CollectableType)GameRandom.Shared.Range(0, 2);

    public void InstantiateLetters()
    {
        List<Template> templates = selectedCollectableType == CollectableType._Orv ? _Orvletters : grauLetters;
        lettersToInstantiate = new List<SceneObject>();
        if (templates.Count == 0 || spawnPoints.Count == 0)
        {
            Log.Warning("No grau letters or spawn points available!");
            return;
        }

        // Shuffles a copy, leaving the order of spawnPoints alone. Each slot k swaps with one from
        // k to the end, so no list entry is used twice.
        var shuffled = new List<SceneObject>(spawnPoints);
        for (int k = 0; k < shuffled.Count; k++)
        {
            int j = GameRandom.Shared.Range(k, shuffled.Count);
            (shuffled[k], shuffled[j]) = (shuffled[j], shuffled[k]);
        }

        // With 5 templates and 3 points, count drops to 3, and those 3 letters make the whole set.
        int count = templates.Count;
        if (shuffled.Count < count)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Only {shuffled.Count} spawn points for {count} letters; the set is laid out without its last {count - shuffled.Count}."));
            count = shuffled.Count;
        }
        for (int k = 0; k < count; k++)
        {
            SceneObject? clone = templates[k]?.Clone(shuffled[k].Transform.Position, Quaternion.Identity);
            if (clone != null)
            {
                // Only letters that were really cloned join the list; a missing template leaves
                // its point empty and is not required for the reward.
                lettersToInstantiate.Add(clone);
            }
        }
    }

    /// <summary>
    /// Expects item.isCollected to be set already, because the check below reads it. The last
    /// letter skips its own banner and goes straight to the one for the full set.
    /// </summary>
    public void ItemCollected(CollectableItem item)
    {
        if (objectCollectedImage != null)
        {
            objectCollectedImage.Sprite = item.itemIcon;
        }
        PlaySound(itemCollected);
        FillLetterCounter(item.itemName);
        if (CheckIfAllItensWereCollected())
        {
            CollectedAllItens();
            return;
        }
        if (objectCollectedUi != null)
        {
            StartRoutine(DisplayUiItemForSeconds(objectCollectedUi));
        }
    }

    public void FillLetterCounter(string letterToActivate)
    {
        bool orv = selectedCollectableType == CollectableType._Orv;
        (orv ? _OrvCounter : grauCounter)?.SetActive(true);
        foreach (Image image in orv ? _OrvCounterImages : grauCounterImages)
        {
            // The match is by exact name; a letter without a matching image lights nothing but
            // still counts towards the set.
            if (image != null && image.Name == letterToActivate)
            {
                image.Color = image.Color.WithAlpha(1f);
            }
        }
    }

    public bool CheckIfAllItensWereCollected()
    {
        // Without this test an empty list would pass the loop below and count as a complete set.
        if (lettersToInstantiate.Count == 0)
        {
            return false;
        }
        foreach (SceneObject letter in lettersToInstantiate)
        {
            CollectableItem? item = letter?.GetComponent<CollectableItem>();
            if (item == null || !item.isCollected)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The shared banner and the counter disappear again after BannerSeconds; the set's own panel
    /// is only switched on here.
    /// </summary>
    public void CollectedAllItens()
    {
        bool orv = selectedCollectableType == CollectableType._Orv;
        if (allItensCollectedUI != null)
        {
            StartRoutine(DisplayUiItemForSeconds(allItensCollectedUI));
        }
        PlaySound(allItemsCollected);
        (orv ? allOrvCollected : allGrauCollected)?.SetActive(true);
        SceneObject? counter = orv ? _OrvCounter : grauCounter;
        if (counter != null)
        {
            StartRoutine(DisplayUiItemForSeconds(counter));
        }
        GiveReward();
    }

    /// <summary>
    /// Keeps no record of having paid, so each call pays again; the pick-up path relies on a letter
    /// reporting just once.
    /// </summary>
    public void GiveReward()
    {
        if (wallet == null)
        {
            Log.Warning("No wallet for the collectables' reward; the " + NumberFormats.Balance(Reward) + " were not paid.");
            return;
        }
        wallet.DepositMoney(Reward);
        if (moneyUi != null)
        {
            moneyUi.Text = NumberFormats.Balance(wallet.CheckBalance());
        }
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSource == null)
        {
            return;
        }
        // One source plays everything, so a new clip cuts off the last: on the final letter the
        // pick-up sound gives way to the full-set sound.
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>
    /// Must be run through StartRoutine: a plain call only creates the iterator and would not even
    /// show the object.
    /// </summary>
    public IEnumerator DisplayUiItemForSeconds(SceneObject targetObject)
    {
        targetObject.SetActive(true);
        yield return Wait.Seconds(BannerSeconds);
        targetObject.SetActive(false);
    }
}
