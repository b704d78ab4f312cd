using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Host;

/// <summary>Loading the shared car and venue from model archives, and binding the two.</summary>
public abstract partial class BaseComunicator
{
    public void LoadCar(string? carPath) => LoadCar(carPath, defaultScene?.mode ?? Mode.Normal);

    public bool LoadCar(string? carPath, Mode mode) =>
        LoadCar(carPath, mode, Path.GetFileNameWithoutExtension(carPath ?? ""));

    /// <summary>Loads the model <paramref name="name"/> from the archive at <paramref name="carPath"/>: the replay
    /// cache keeps a model whose name cannot be a file name under a mapped file name.</summary>
    public bool LoadCar(string? carPath, Mode mode, string name)
    {
        if (string.IsNullOrEmpty(carPath)) return false;
        if (!VenueSlot.FileExists(carPath, ShowError, Scene)) return false;

        if (carAb != null && (!SceneObject.Exists(carTransform) || carTransform!.Name != name))
        {
            // Closing the archive destroys its instances with their subtrees, the camera rig included:
            // note the instance and take the rig off it first.
            bool hadCar = SceneObject.Exists(carTransform);
            if (hadCar) mainCamTransform?.SetParent(null, keepWorldPlacement: true);
            carAb.Close(true);
            carAb = null;
            if (hadCar)
            {
                Log.Info("卸载当前已加载车模：" + name);
                carTransform!.Destroy();
            }
            carTransform = null;
            carController = null;
            carRigidbody = null;
        }

        if (carAb == null)
        {
            SceneObject car;
            try
            {
                carAb = ViewContext.Of(Scene).OpenArchive(carPath, name);
                car = AssetBundleUtil.LoadModel(name, carAb, null, Scene);
            }
            catch (ModelArchiveException e)
            {
                // The load still fails to the error log; the host is told too, for the view now shows no car.
                ShowError("加载车模出错：" + e.Message);
                throw;
            }
            carTransform = car;
            if (mainCamTransform != null)
            {
                mainCamTransform.SetParent(car);
                mainCamTransform.LocalPosition = System.Numerics.Vector3.Zero;
                mainCamTransform.LocalRotation = System.Numerics.Quaternion.Identity;
            }
            carRigidbody = car.GetBehaviour<Engine.Physics.Rigidbody>();
            carController = car.GetBehaviour<CarController>();
            // The commonest authoring slip leaves a car that never moves and shows every lamp: say why once.
            if (carController == null)
                Log.Warn($"car {name} has no CarController on its root, so it does not move: exported without Custom Properties? (docs/content.md)");
            carController?.Init(mode, defaultScene?.RecordSourceFor(mode));
            initCameraLocalPos();
            if (subject == 30 && carRigidbody != null) carRigidbody.IsKinematic = true;
            BindVenueAndCar(venueObj, carTransform);
        }
        else
        {
            carController?.SetMode(mode, defaultScene?.RecordSourceFor(mode));
        }
        return true;
    }

    public void initCameraLocalPos()
    {
        var controller = carController;
        if (controller == null || freeLookCamera == null || cameraManage == null) return;
        freeLookCamera.m_TargetDistanceMax = controller.camToTargetDistance;
        cameraManage.topViewH = controller.topCamH;
        float distance = cameraManage.isTopView ? cameraManage.topViewH : freeLookCamera.m_TargetDistanceMax;
        cameraManage.ResetCamLocalPosition(distance);
        // The wheel zooms on from the new car's distance, not from the last car's.
        freeLookCamera.StartZoomAt(distance);
    }

    public virtual void LoadVenue(string venueData) => CommandText.LoadVenue(venueData, LoadVenue, ShowError);

    public bool LoadVenue(string venuePath, int minX, int maxX, int minY, int maxY) =>
        LoadVenue(venuePath, minX, maxX, minY, maxY, Path.GetFileNameWithoutExtension(venuePath ?? ""));

    /// <summary>As the five-argument load, with the model name given apart from the file name (see <see cref="LoadCar(string?, Mode, string)"/>).</summary>
    public bool LoadVenue(string venuePath, int minX, int maxX, int minY, int maxY, string name)
    {
        if (!VenueSlot.FileExists(venuePath, ShowError, Scene)) return false;
        venueMinX = minX;
        venueMaxX = maxX;
        venueMinY = minY;
        venueMaxY = maxY;
        var file = SharedModels.LoadedFile.Of(venuePath);
        if (venueAb != null && SceneObject.Exists(venueObj) && file == Shared.venueFile)
        {
            // The same site and version (the cache names both in the path) from an unchanged file: opening and
            // instancing it again would only make the same venue.
            Log.Info($"venue {name} is already loaded from {venuePath}: kept");
            ReuseVenue();
            return true;
        }
        var (previous, instance) = (venueAb, venueObj);
        if (previous != null)
        {
            venueAb = null;
            venueObj = null;
            Shared.venueFile = null;
        }
        venueAb = VenueSlot.Reopen(Scene, previous, instance, venuePath, name);
        Shared.venueFile = file;
        LoadVenueFromAb(name, venueAb);
        return true;
    }

    /// <summary>A kept venue binds the car as a new one would, unless its triggers know the car already; the
    /// car goes back to the start either way.</summary>
    void ReuseVenue()
    {
        var controller = carTransform?.GetBehaviour<CarController>();
        var podao = venueObj!.Find(VenueSlot.Podao);
        bool bound = controller != null && podao != null
            && podao.Children.Any(c => c.GetBehaviours<PodaoTrigger>().Any(t => t.carController == controller));
        if (!bound) BindVenueAndCar(venueObj, carTransform);
        else if (SceneObject.Exists(carTransform) && subject == 20) VenueSlot.PlaceAtBorn(venueObj, carTransform!);
    }

    public bool LoadVenueFromAb(string venueName, ModelArchive ab)
    {
        venueObj = AssetBundleUtil.LoadModel(venueName, ab, null, Scene);
        // A venue never moves: the renderer merges its parts into a few draws.
        MeshRenderer.MarkStatic(venueObj);
        return BindVenueAndCar(venueObj, carTransform);
    }

    public bool BindVenueAndCar(SceneObject? venue, SceneObject? carTrans)
    {
        if (!SceneObject.Exists(venue))
        {
            Log.Info("BindVenueAndCar Failed: 场地为空");
            return true;
        }
        if (!SceneObject.Exists(carTrans))
        {
            Log.Info("BindVenueAndCar Failed: 车模为空");
            return true;
        }
        if (subject != 20) return true;

        var podao = VenueSlot.SlopeVolumes(venue!, VenueSlot.Podao, "PT", ShowError);
        if (podao == null) return false;
        var controller = carTrans!.GetBehaviour<CarController>();
        if (controller == null)
        {
            ShowError("未找到CarController");
            return false;
        }
        foreach (var child in podao.Children.ToArray())
            child.AddBehaviour<PodaoTrigger>().carController = controller;

        var pomian = VenueSlot.SlopeVolumes(venue!, VenueSlot.Pomian, "PM", ShowError);
        if (pomian == null) return false;
        controller = carTrans.GetBehaviour<CarController>();
        if (controller == null)
        {
            ShowError("未找到CarController");
            return false;
        }
        foreach (var child in pomian.Children.ToArray())
            child.AddBehaviour<PomianTrigger>().carController = controller;

        if (carRigidbody != null) carRigidbody.IsKinematic = false;
        VenueSlot.PlaceAtBorn(venue!, carTrans);
        return true;
    }

    /// <summary>Closes <paramref name="ab"/> with everything loaded from it when asked; no path of the view calls it.</summary>
    public void UnloadAssetBundle(ModelArchive? ab, bool unloadAllLoadedObjects) => ab?.Close(unloadAllLoadedObjects);

}
