using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// The monitor communicator: one venue and several cars side by side. It keeps its own venue and car archives,
/// apart from the one shared car and venue of the live and replay communicators. Every car gets a controller in
/// <see cref="Mode.Monitor"/>; in subject 20 it stands on the venue's start marker and is registered by name with
/// the venue's slope triggers. A car moves only when the host feeds it its own records (the partial file beside
/// this one); the camera can follow any car (another partial file).
/// </summary>
public partial class MonitorComunicator : Behaviour
{
    /// <summary>The subject of the sample venue, in force until the scene sets another.</summary>
    public const int DefaultSubject = 20;

    public DefaultScene? defaultScene;
    /// <summary>Every loaded car, under its name, so that a venue loaded later places and registers it.</summary>
    public readonly Dictionary<string, SceneObject> carTransforms = new();
    public SceneObject? mainCamTransform;
    /// <summary>
    /// The exam subject of this scene; only 20 places the cars and registers them with the slope triggers.
    /// No command sets it: the scene sets it from the settings, and it is <see cref="DefaultSubject"/> (20) until then.
    /// </summary>
    public int subject = DefaultSubject;
    public int venueMinX, venueMaxX, venueMinY, venueMaxY;
    /// <summary>The open car archives, under the archive file name without its extension.</summary>
    public readonly Dictionary<string, ModelArchive> carAbs = new();

    // Which archive each car came from, so that closing an archive can first take the camera rig off its cars.
    readonly Dictionary<SceneObject, ModelArchive> carSources = new();
    // The cars in load order, under the names the host addresses them by.
    readonly List<MonitorCar> cars = new();
    readonly Dictionary<string, MonitorCar> carsByName = new();

    /// <summary>The loaded cars, in load order.</summary>
    public IReadOnlyList<MonitorCar> Cars => cars;

    MonitorModels Shared => MonitorModels.Of(Scene);

    /// <summary>The monitor venue instance, one per scene, apart from the shared venue.</summary>
    public SceneObject? venueObj { get => Shared.venueObj; private set => Shared.venueObj = value; }
    /// <summary>The open monitor venue archive, one per scene, apart from the shared venue's.</summary>
    public ModelArchive? venueAb { get => Shared.venueAb; set => Shared.venueAb = value; }

    // ---- host commands ----

    [HostCommand]
    public void InitDatas(string message) { }

    /// <summary>"path,minX,maxX,minY,maxY"; any failure while parsing, loading or binding is reported, never thrown.</summary>
    [HostCommand]
    public virtual void LoadVenue(string venueData) => CommandText.LoadVenue(venueData, LoadVenue, ShowError);

    /// <summary>"carPath,modelName"; text with fewer fields fails with an error for the command's error log.</summary>
    [HostCommand]
    public void LoadCar(string carMsg)
    {
        var parts = carMsg.Split(',');
        if (parts.Length < 2) throw new ArgumentException("LoadCar takes \"carPath,modelName\", got \"" + carMsg + "\"");
        LoadCar(parts[0], parts[1]);
    }

    /// <summary>Monitor messages stay in the view's log; none reaches the host.</summary>
    public virtual void ShowError(string message) => Log.Info(message);

    // ---- venue ----

    public bool LoadVenue(string venuePath, int minX, int maxX, int minY, int maxY)
    {
        if (!VenueSlot.FileExists(venuePath, ShowError)) return false;
        venueMinX = minX;
        venueMaxX = maxX;
        venueMinY = minY;
        venueMaxY = maxY;
        var (previous, instance) = (venueAb, venueObj);
        if (previous != null)
        {
            venueAb = null;
            venueObj = null;
        }
        string name = Path.GetFileNameWithoutExtension(venuePath);
        venueAb = VenueSlot.Reopen(Scene, previous, instance, venuePath, name);
        LoadVenueFromAb(name, venueAb);
        return true;
    }

    public bool LoadVenueFromAb(string venueName, ModelArchive ab)
    {
        venueObj = AssetBundleUtil.LoadModel(venueName, ab, null, Scene);
        // A venue never moves: the renderer merges its parts into a few draws.
        MeshRenderer.MarkStatic(venueObj);
        return BindVenueAndCar(venueObj, null, carTransforms);
    }

    // ---- cars ----

    public bool LoadCar(string carPath, string modelName)
    {
        if (!VenueSlot.FileExists(carPath, ShowError)) return false;
        string name = Path.GetFileNameWithoutExtension(carPath);
        if (carAbs.TryGetValue(name, out var ab))
        {
            Log.Info("本地已加载车模资源包:" + name);
        }
        else
        {
            try
            {
                ab = ViewContext.Of(Scene).OpenArchive(carPath);
                carAbs[name] = ab;
            }
            catch (ModelArchiveException e)
            {
                Log.Error(e.Message);
                ab = null;
            }
        }

        if (ab == null)
        {
            var text = "未加载车模:" + name;
            Log.Info(text);
            ShowError(text);
            return true;
        }

        var car = AssetBundleUtil.LoadModel(modelName, ab, null, Scene);
        carSources[car] = ab;
        // Without a controller the car stays where it was made, unrecorded: a later venue could not bind it.
        var controller = car.GetBehaviour<CarController>()
            ?? throw new InvalidOperationException("car model \"" + modelName + "\" has no CarController");

        // A further car of one model gets a name of its own, or it would replace the first in the car table
        // and in the slope triggers, which know their cars by object name.
        string carName = FreeCarName(modelName);
        if (carName != modelName)
        {
            car.Name = carName;
            Log.Info("已加载同名车模" + modelName + "，本车命名为:" + carName);
        }
        var monitorCar = new MonitorCar(this, carName, car, controller);
        controller.Init(Mode.Monitor, monitorCar);
        cars.Add(monitorCar);
        carsByName[carName] = monitorCar;

        bool first = !carTransforms.Values.Any(SceneObject.Exists);
        carTransforms[carName] = car;
        if (first) bindMainCam(car);

        BindVenueAndCar(venueObj, car, null);
        return true;
    }

    /// <summary>The model's name while no live car has it, else the model's name with "#2", "#3", ….</summary>
    string FreeCarName(string modelName)
    {
        bool Taken(string n) => carTransforms.TryGetValue(n, out var c) && SceneObject.Exists(c);
        if (!Taken(modelName)) return modelName;
        int n = 2;
        while (Taken(modelName + "#" + n)) n++;
        return modelName + "#" + n;
    }

    /// <summary>The live car of that name, or none.</summary>
    public MonitorCar? FindCar(string name) => FindCar(name.AsSpan());

    /// <summary>The same lookup of a name within a longer text (a record's argument), with no string made for it.</summary>
    internal MonitorCar? FindCar(ReadOnlySpan<char> name) =>
        carsByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var car) && SceneObject.Exists(car.Car) ? car : null;

    // ---- binding ----

    /// <summary>
    /// Binds one car (<paramref name="carTra"/>) and/or every car of <paramref name="carTrans"/> to the venue: in
    /// subject 20 each is registered with the slope triggers and put on the start marker "CarBorn".
    /// </summary>
    public bool BindVenueAndCar(SceneObject? venue, SceneObject? carTra, Dictionary<string, SceneObject>? carTrans)
    {
        if (!SceneObject.Exists(venue))
        {
            Log.Info("BindVenueAndCar Failed: 场地为空");
            return true;
        }
        if (subject != 20) return true;

        var podao = VenueSlot.SlopeVolumes(venue!, VenueSlot.Podao, "PT", ShowError);
        if (podao == null) return false;
        var pomian = VenueSlot.SlopeVolumes(venue!, VenueSlot.Pomian, "PM", ShowError);
        if (pomian == null) return false;

        if (carTra != null)
        {
            var controller = carTra.GetBehaviour<CarController>();
            if (controller == null)
            {
                ShowError("未找到CarController");
                return false;
            }
            BindCarAndPodao(controller, podao, pomian);
            VenueSlot.PlaceAtBorn(venue!, carTra);
        }
        else
        {
            Log.Info("BindVenueAndCar Failed: 车模为空");
        }

        if (carTrans == null)
        {
            Log.Info("BindVenueAndCar Failed: 车模列表为空");
            return true;
        }
        ClearPodaoTrigers(podao, pomian);
        foreach (var car in carTrans.Values.ToArray())
        {
            // A car destroyed since it was recorded has nothing left to place.
            if (!SceneObject.Exists(car)) continue;
            var controller = car.GetBehaviour<CarController>();
            if (controller == null)
            {
                ShowError("未找到CarController");
                return false;
            }
            BindCarAndPodao(controller, podao, pomian);
            VenueSlot.PlaceAtBorn(venue!, car);
        }
        return true;
    }

    /// <summary>Gives every ramp and surface volume a new trigger that knows this car by its object's name.</summary>
    public void BindCarAndPodao(CarController controller, SceneObject podaoT, SceneObject pomianT)
    {
        foreach (var child in podaoT.Children.ToArray())
            child.AddBehaviour<PodaoTrigger>().carControllers[controller.Owner.Name] = controller;
        foreach (var child in pomianT.Children.ToArray())
            child.AddBehaviour<PomianTrigger>().carControllers[controller.Owner.Name] = controller;
    }

    /// <summary>Makes every ramp and surface trigger forget its registered cars.</summary>
    public void ClearPodaoTrigers(SceneObject podaoT, SceneObject pomianT)
    {
        foreach (var child in podaoT.Children)
            foreach (var t in child.GetBehaviours<PodaoTrigger>()) t.carControllers.Clear();
        foreach (var child in pomianT.Children)
            foreach (var t in child.GetBehaviours<PomianTrigger>()) t.carControllers.Clear();
    }

    /// <summary>The camera rig rides on <paramref name="carTransform"/>, at its origin and unturned.</summary>
    public void bindMainCam(SceneObject carTransform)
    {
        if (mainCamTransform == null) return;
        mainCamTransform.SetParent(carTransform);
        mainCamTransform.LocalPosition = Vector3.Zero;
        mainCamTransform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Closes <paramref name="ab"/>, destroying what was loaded from it when asked; no command calls it.</summary>
    public void UnloadAssetBundle(ModelArchive? ab, bool unloadAllLoadedObjects)
    {
        if (ab == null) return;
        if (unloadAllLoadedObjects && mainCamTransform != null)
            foreach (var (car, source) in carSources)
                if (source == ab && IsAncestorOf(car, mainCamTransform))
                    mainCamTransform.SetParent(null, keepWorldPlacement: true);
        ab.Close(unloadAllLoadedObjects);
        // A closed archive is reopened by the next load that needs it.
        foreach (var key in carAbs.Where(e => e.Value == ab).Select(e => e.Key).ToArray()) carAbs.Remove(key);
        foreach (var car in carSources.Where(e => e.Value == ab).Select(e => e.Key).ToArray()) carSources.Remove(car);
        if (ab == venueAb) venueAb = null;
    }


    static bool IsAncestorOf(SceneObject ancestor, SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

}

/// <summary>The monitor's venue and its archive: one per scene, apart from the shared models of the other modes.</summary>
public sealed class MonitorModels
{
    public SceneObject? venueObj;
    public ModelArchive? venueAb;

    public static MonitorModels Of(Scene scene)
    {
        var models = scene.GetService<MonitorModels>();
        if (models == null)
        {
            models = new MonitorModels();
            scene.SetService(models);
        }
        return models;
    }
}
