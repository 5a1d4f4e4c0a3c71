using System.Globalization;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Maths;

namespace Empina.Game.GarageStore;

/// <summary>
/// The main menu's turntable. On the menu it shows the chosen bike turning slowly; while the store
/// screen is open the store's display model stands on it instead (the store turns it) and the store's
/// closer camera takes over. The disc turns with whatever stands on it.
/// </summary>
public sealed class StoreStage : Component
{
    public MotoStore? store;
    public Garage? playerGarage;
    public SceneObject? storeScreen;

    /// <summary>Where the models stand: the top of the turntable.</summary>
    public Transform? spot;

    /// <summary>The disc that turns under the model.</summary>
    public Transform? turntable;

    public VirtualCamera? menuCamera;
    public VirtualCamera? storeCamera;

    /// <summary>Shown on the menu when the chosen bike has no display model in the resource folder.</summary>
    public SceneObject? fallbackModel;

    /// <summary>Degrees per second of the menu's slow turn.</summary>
    public float idleSpeed = 18f;

    public int menuPriority = 10;
    public int storePriority = 20;

    /// <summary>The clone of the chosen bike shown on the menu, if any.</summary>
    public SceneObject? showcase { get; private set; }

    private int shownId = int.MinValue;
    private float idleYaw = 200f;
    private bool wasInStore;

    public bool inStore => storeScreen != null && storeScreen.ActiveInHierarchy;

    public override void OnSceneStart()
    {
        fallbackModel?.SetActive(false);
        ShowChosen();
        Apply();
    }

    public override void LateFrameUpdate()
    {
        int chosen = playerGarage?.selectedMoto ?? 0;
        if (chosen != shownId)
        {
            ShowChosen();
        }
        float dt = Time.FrameTime;
        if (float.IsFinite(dt) && dt > 0f)
        {
            idleYaw = (idleYaw + idleSpeed * dt) % 360f;
        }
        Apply();
    }

    private void Apply()
    {
        bool store = inStore;
        if (menuCamera != null)
        {
            menuCamera.Priority = store ? storePriority - 1 : menuPriority;
        }
        if (storeCamera != null)
        {
            storeCamera.Priority = store ? storePriority : menuPriority - 1;
        }
        SceneObject? shown = showcase ?? fallbackModel;
        SceneObject? storeModel = this.store?.motoModel;
        if (store)
        {
            shown?.SetActive(false);
            if (storeModel != null && !storeModel.IsDestroyed && spot != null)
            {
                storeModel.Transform.Position = spot.Position;
                TurnDisc(Rotation.ToEuler(storeModel.Transform.Rotation).Y);
            }
        }
        else
        {
            if (wasInStore && storeModel != null && !storeModel.IsDestroyed)
            {
                // Back on the menu the store's model gives way to the chosen bike.
                storeModel.SetActive(false);
            }
            if (shown != null)
            {
                shown.SetActive(true);
                if (spot != null)
                {
                    shown.Transform.SetPositionAndRotation(spot.Position, Rotation.Euler(0f, idleYaw, 0f));
                }
            }
            TurnDisc(idleYaw);
        }
        if (store && !wasInStore && storeModel != null && !storeModel.IsDestroyed)
        {
            storeModel.SetActive(true);
        }
        wasInStore = store;
    }

    private void TurnDisc(float yaw)
    {
        if (turntable != null)
        {
            turntable.Rotation = Rotation.Euler(0f, yaw, 0f);
        }
    }

    /// <summary>Puts the display model of the chosen bike on the turntable (or the stand-in).</summary>
    public void ShowChosen()
    {
        int chosen = playerGarage?.selectedMoto ?? 0;
        shownId = chosen;
        if (showcase != null)
        {
            SceneObject.Destroy(showcase);
            showcase.SetActive(false);
            showcase = null;
        }
        Skin? skin = Resources.Load<Skin>(chosen.ToString(CultureInfo.InvariantCulture));
        Template? model = skin?.motoModel;
        if (model != null)
        {
            Vector3 at = spot?.Position ?? model.Position;
            showcase = model.Clone(at, Rotation.Euler(0f, idleYaw, 0f));
        }
    }
}
