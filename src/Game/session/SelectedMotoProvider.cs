/*
 * Picks the motorbike for the scene and connects it to the rest of the session. OnSceneStart takes
 * one of two load paths, and both leave their result in selectedMoto and selectedSkin before
 * calling InjectSelectedMotoIntoComponents. That method reads the two fields, fills in the
 * managers that are assigned and ends by handing the clone to the ComponentsInitiator. A path that
 * gets no motorbike logs an error and returns before this step, so the managers are neither wired
 * nor started.
 */
using System.Globalization;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.GarageStore;
using Empina.Game.Graphics;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>
/// Starts a play session: clones the chosen motorbike (or the scene's default one in the special
/// event), writes the clone into every manager that needs the player and runs the start order.
/// Scene builders place it after the managers it wires and before the enemy manager, which takes
/// the motorbike as its player when it starts.
/// </summary>
public sealed class SelectedMotoProvider : Component
{
    /// <summary>
    /// Holds the override per engine: the getter and the setter both reach it through Local on the
    /// current engine. A null motoId means no override, while 0 is a real choice of variant 0.
    /// </summary>
    private sealed class RideOverride
    {
        public int? motoId;
    }

    /// <summary>
    /// A variant to ride in this run instead of the garage's choice (the command line's --bike); the garage
    /// is not changed. Kept by the running engine; without one it reads none and cannot be set.
    /// </summary>
    public static int? rideMotoIdOverride
    {
        get => Engine.Current?.Local<RideOverride>().motoId;
        // Setting null removes the override, and the next LoadSelectedMoto goes back to the saved
        // choice.
        set => (Engine.Current ?? throw new InvalidOperationException("The ridden variant belongs to the running engine: set it once the engine (or the host) exists."))
            .Local<RideOverride>().motoId = value;
    }

    public SceneObject? selectedMoto;
    public Template? defaultMoto;
    public int selectedMotoId;
    public bool forceDefaultMoto;
    public Skin? selectedSkin;
    public ComponentsInitiator? componentsInitiator;
    public DeliveryManager? deliveryManager;
    public TrickManager? trickManager;
    public EnemyManager? enemyManager;
    public RespawnPoint? respawnPoint;
    public FirstPersonView? firstPersonView;
    public LeaveMoto? leaveMoto;
    public InputConfiguration? inputConfiguration;
    public CameraRenderDistanceManager? cameraRenderDistanceManager;
    public ArrowPointer? thirdPersonArrowPointer;
    public ArrowPointer? firstPersonArrowPointer;

    public override void OnSceneStart()
    {
        // Overwritten at each scene start, so a value put in this field beforehand has no effect
        // on the choice.
        forceDefaultMoto = NewGameData.isSpecialEvent;
        if (forceDefaultMoto)
        {
            LoadDefaultMoto();
        }
        else
        {
            LoadSelectedMoto();
        }
    }

    public void LoadDefaultMoto()
    {
        // The default motorbike comes from a template and not from a variant, so leaveMoto must
        // receive no skin on this path.
        selectedSkin = null;
        if (defaultMoto == null)
        {
            Log.Error("SelectedMotoProvider on '" + Name + "' has no default motorbike; the session cannot start.");
            return;
        }
        selectedMoto = defaultMoto.Clone();
        if (selectedMoto == null)
        {
            Log.Error("The default motorbike '" + defaultMoto.Name + "' could not be built; the session cannot start.");
            return;
        }
        InjectSelectedMotoIntoComponents();
    }

    public void LoadSelectedMoto()
    {
        // The override wins whenever it is not null, even when it is 0. With override 3 and saved
        // choice 5 the id is 3; with no override it is 5; with neither it is 0.
        selectedMotoId = rideMotoIdOverride ?? Settings.GetInt(Garage.ChosenKey, 0);
        selectedSkin = LoadSkin(selectedMotoId);
        // Variant 0 is the fallback itself, so a failed id 0 is not loaded a second time. Id 7
        // without a playable skin becomes 0 here, and selectedMotoId then names the variant really
        // ridden.
        if (selectedSkin == null && selectedMotoId != 0)
        {
            Log.Error("No playable bike variant " + selectedMotoId.ToString(CultureInfo.InvariantCulture) + " in the resource folder; riding variant 0 instead.");
            selectedMotoId = 0;
            selectedSkin = LoadSkin(0);
        }
        if (selectedSkin == null)
        {
            if (defaultMoto != null)
            {
                Log.Error("No playable bike variant 0 in the resource folder; riding the scene's default motorbike.");
                // LoadDefaultMoto does its own injection, so this method must return afterwards or
                // the managers would be started twice.
                LoadDefaultMoto();
            }
            else
            {
                Log.Error("No playable bike variant 0 in the resource folder and no default motorbike; the session cannot start.");
            }
            return;
        }
        // motoWithPlayer cannot be null here, because LoadSkin answers only skins that have one.
        selectedMoto = selectedSkin.motoWithPlayer!.Clone();
        if (selectedMoto == null)
        {
            Log.Error("The motorbike of bike variant " + selectedMotoId.ToString(CultureInfo.InvariantCulture) + " could not be built; the session cannot start.");
            return;
        }
        InjectSelectedMotoIntoComponents();
    }

    /// <summary>The variant stored under its id with a playable motorbike, or none.</summary>
    private static Skin? LoadSkin(int id)
    {
        Skin? skin = Resources.Load<Skin>(id.ToString(CultureInfo.InvariantCulture));
        // A skin without a motorbike counts as missing, so it takes the same fallback as an id
        // with no resource.
        return skin?.motoWithPlayer != null ? skin : null;
    }

    /// <summary>
    /// Needs selectedMoto and selectedSkin set first; without a motorbike it does nothing. Managers
    /// left unassigned are skipped.
    /// </summary>
    public void InjectSelectedMotoIntoComponents()
    {
        SceneObject? clone = selectedMoto;
        if (clone == null)
        {
            return;
        }
        // A clone without this controller leaves bike and refs null, and the fields filled from
        // them below are then set to null.
        VantorBikeController? bike = clone.GetComponent<VantorBikeController>();
        BikeReferences? refs = bike?.bikeReferences;

        if (deliveryManager != null)
        {
            deliveryManager.player = clone;
        }
        if (trickManager != null)
        {
            trickManager.playerMotoStatus = bike;
        }
        if (respawnPoint != null)
        {
            respawnPoint.player = clone;
        }
        if (firstPersonView != null)
        {
            firstPersonView.firstPersonCharacter = refs?.firstPersonCharacter;
            firstPersonView.thirdPersonCharacter = refs?.thirdPersonCharacter;
        }
        if (inputConfiguration != null)
        {
            inputConfiguration.playerInput = clone.GetComponent<BikeInputProvider>();
        }
        if (enemyManager != null)
        {
            enemyManager.activePlayer = clone;
        }
        if (cameraRenderDistanceManager != null)
        {
            cameraRenderDistanceManager.thirdPersonCamera = refs?.cameraController?.thirdPersonCamera;
            cameraRenderDistanceManager.firstPersonCamera = refs?.cameraController?.firstPersonCamera;
        }
        if (thirdPersonArrowPointer != null)
        {
            thirdPersonArrowPointer.player = clone.Transform;
        }
        if (firstPersonArrowPointer != null)
        {
            firstPersonArrowPointer.player = refs?.firstPersonCompassLocation?.Transform;
        }
        if (leaveMoto != null)
        {
            leaveMoto.playerOnMoto = clone;
            leaveMoto.selectedMoto = selectedSkin;
        }
        if (componentsInitiator != null)
        {
            // Must stay after all the assignments above, so that the components it starts find the
            // new motorbike already in place.
            componentsInitiator.StartComponentsInOrder(clone);
        }
        else
        {
            Log.Error("SelectedMotoProvider on '" + Name + "' has no ComponentsInitiator; the session's managers were not started.");
        }
    }
}
