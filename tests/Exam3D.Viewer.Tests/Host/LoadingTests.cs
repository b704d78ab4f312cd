/*
 * Drives the loading of cars and venues the way the host does. A test writes model archives into
 * its own scratch directory, posts commands that the next frame carries out, then checks the
 * scene, the archive handles, the log and the errors sent to the host. The archive builders all
 * end in Write, which seals a file with the key derived from its name unless a test passes
 * another. Car and venue may arrive in either order: binding needs both, so tests load them in
 * different orders to see when the car reaches the start point and gets its triggers.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Tests.Monitor;
using Exam3D.Viewer.Vehicle;
using SharpGLTF.Schema2;
using Scene = Exam3D.Engine.Scene;

namespace Exam3D.Viewer.Tests.Host;

public sealed class LoadingTests : IDisposable
{
    const string Live = "AndroidInterface";
    /// <summary>
    /// The start point in engine coordinates. VenueArchive writes it with z and yaw negated, so
    /// that the import turns it back into these values.
    /// </summary>
    static readonly Vector3 Born = new(3, 0.5f, 7);
    const float BornYaw = 90;

    readonly MainLoop loop = new();
    readonly RecordingHostActivity host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the view is
    /// built are captured too and count in the single-line checks.
    /// </summary>
    readonly LogCapture log = Log.Capture();
    readonly ViewerSceneParts parts;
    /// <summary>
    /// The GUID gives each test instance its own directory, so tests running side by side can use
    /// the same file names.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "exam3d-loading-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The directory must exist before any archive is written. The view then gets one frame of its
    /// own before the test posts its first command.
    /// </summary>
    public LoadingTests()
    {
        Directory.CreateDirectory(dir);
        parts = TestViews.Build(loop, host);
        loop.RunFrame(0.02);
    }

    Scene Scene => loop.Scene;
    AndroidInterface Comm => parts.Live;
    SceneObject Rig => parts.Rig.Root;
    /// <summary>
    /// Reads the recorded host calls anew at each use and covers the whole test so far, so a second
    /// Assert.Single on it proves that a later step showed nothing more.
    /// </summary>
    IEnumerable<string> Shown => host.Named("ShowError").Select(c => c.Arg!);

    /// <summary>
    /// Chooses which trigger groups VenueArchive writes. Bare has neither group, NoPomian and
    /// NoPodao lack the one named, and EmptyPodao has the ramp group but no volumes in it. The
    /// start point is written in every case.
    /// </summary>
    public enum Venue { Full, Bare, NoPomian, NoPodao, EmptyPodao }

    // ---- archives written in code ----

    /// <summary>A car archive named <paramref name="name"/>: controller, "CarCollider" box, rigid body.</summary>
    string CarArchive(string name, bool kinematic = true, string? key = null, string? model = null)
    {
        var m = ModelRoot.CreateModel();
        var car = m.UseScene("Scene").CreateNode("Car");
        // With three dollar signs only triple braces interpolate, so the shorter runs of braces
        // that belong to the JSON stay plain text.
        car.Extras = JsonNode.Parse($$$"""
            {"exam3d":{"components":[{"type":"CarController","camToTargetDistance":9,"topCamH":15},
            {"type":"Rigidbody","isKinematic":{{{(kinematic ? "true" : "false")}}}}]}}
            """);
        car.CreateNode("CarCollider").Extras =
            JsonNode.Parse("""{"exam3d":{"components":[{"type":"BoxCollider","size":[1.8,1.4,4.4]}]}}""");
        // The file name decides the key and model decides the entry name. Giving a different model
        // yields an archive that opens with the right key but has no model of the expected name.
        return Write(name + ".cm", model ?? name, m.WriteGLB().ToArray(), key);
    }

    string VenueArchive(string name, Venue kind = Venue.Full, string? key = null)
    {
        var m = ModelRoot.CreateModel();
        var venue = m.UseScene("Scene").CreateNode("Venue");
        if (kind is Venue.Full or Venue.NoPomian or Venue.EmptyPodao)
        {
            var podao = venue.CreateNode("PodaoTrigger");
            // EmptyPodao stops here with a childless group, which lets a test tell an empty group
            // from a missing one.
            if (kind != Venue.EmptyPodao)
            {
                At(podao.CreateNode("Podao1"), new Vector3(10, 0, 10));
                At(podao.CreateNode("Podao2"), new Vector3(12, 0, 10));
            }
        }
        if (kind is Venue.Full or Venue.NoPodao or Venue.EmptyPodao)
            At(venue.CreateNode("PomianTrigger").CreateNode("Pomian1"), new Vector3(11, 1, 10));
        // glTF is right-handed: the import mirrors z and turns yaw the other way.
        At(venue.CreateNode("CarBorn"), new Vector3(Born.X, Born.Y, -Born.Z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -BornYaw * MathF.PI / 180));
        return Write(name + ".cd", name, m.WriteGLB().ToArray(), key);
    }

    /// <summary>
    /// Row-vector order: the rotation is applied first and the translation after it. Swapped, the
    /// node's position would itself be turned about the origin, and CarBorn would land elsewhere.
    /// </summary>
    static void At(Node node, Vector3 translation, Quaternion? rotation = null) =>
        node.LocalMatrix = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(translation);

    /// <summary>
    /// Writing to a path already in use replaces the archive there, which the retry tests rely on.
    /// A null key means the one derived from the file name without its extension, so "carA.cm" is
    /// sealed with the key for "carA".
    /// </summary>
    string Write(string file, string model, byte[] glb, string? key)
    {
        var path = Path.Combine(dir, file);
        ModelArchiveWriter.WriteFile(path, [KeyValuePair.Create(model, glb)], key ?? AssetBundleUtil.getKey(Path.GetFileNameWithoutExtension(file)));
        return path;
    }

    // ---- host commands ----

    void Command(string method, string arg)
    {
        // Post only queues the command. The frame that follows carries it out, so its effects can
        // be checked as soon as this method returns.
        loop.Commands.Post(Live, method, arg);
        loop.RunFrame(0.02);
    }

    /// <summary>
    /// Sets the subject and loads the car in one command. The subject decides about binding: the
    /// tests expect triggers with 20 and none with 30.
    /// </summary>
    void Init(int subject, string carPath) => Command("InitDatas", $"$H{{\"subject\":{subject},\"carPath\":\"{carPath}\"}}");

    /// <summary>
    /// The four numbers after the path are min X, max X, min Y and max Y, in the order in which the
    /// communicator's fields are checked later.
    /// </summary>
    void LoadVenue(string path) => Command("LoadVenue", path + ",-1000,1000,-2000,2000");

    /// <summary>
    /// Compared as a whole with what the host was shown, so even the order of the quotation marks,
    /// closing one first, has to match.
    /// </summary>
    static string PmMessage(string venue) => "3D场地”" + venue + "“有问题，未找到PM，请联系管理员重新上传3D场地";
    static string PtMessage(string venue) => "3D场地”" + venue + "“有问题，未找到PT，请联系管理员重新上传3D场地";

    /// <summary>The controllers the triggers of each volume of <paramref name="group"/> are bound to, per volume.</summary>
    List<CarController?[]> Bound<T>(string group) where T : SlopeTrigger =>
        Comm.venueObj!.Find(group)!.Children.Select(v => v.GetBehaviours<T>().Select(t => t.carController).ToArray()).ToList();

    /// <summary>
    /// Only x and y come from the start point; z is expected to be 2. With Born at (3, 0.5, 7) the
    /// car must stand at (3, 0.5, 2), so copying the whole point would fail.
    /// </summary>
    void AssertOnBorn(SceneObject car)
    {
        Assert.Equal(new Vector3(Born.X, Born.Y, 2), car.Position);
        // Compared to three decimals, because the yaw has been through a quaternion and back and
        // need not be exactly 90.
        Assert.Equal(BornYaw, car.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_built_view_asks_for_144_frames_a_second()
    {
        Assert.Equal(144, loop.Clock.TargetFrameRate);
    }

    // ---- cars ----

    [Fact]
    public void A_car_without_a_controller_loads_with_one_warning_saying_why_it_will_not_move()
    {
        // No node gets extras, so the import finds no components to add and the car arrives as
        // bare nodes.
        var m = ModelRoot.CreateModel();
        m.UseScene("Scene").CreateNode("Car").CreateNode("LampNear");
        Command("LoadCar", Write("bare.cm", "bare", m.WriteGLB().ToArray(), null));

        Assert.Equal("bare", Comm.carTransform!.Name);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Equal("car bare has no CarController on its root, so it does not move: exported without Custom Properties? (docs/content.md)", warning);
    }

    [Fact]
    public void The_same_car_again_only_changes_the_controllers_mode()
    {
        var path = CarArchive("carA");
        Init(20, path);
        var car = Comm.carTransform!;
        var ab = Comm.carAb!;
        var controller = Comm.carController!;
        Assert.Equal(("carA", Mode.Normal), (car.Name, controller.mode));
        Assert.Same(Comm, controller.Source);
        // The count is taken after the first load, so the equal count at the end shows that
        // neither repeat logged a line.
        var lines = log.Messages.Count();

        // Called directly because the test needs a mode other than the Normal that the LoadCar
        // command gives, and the return value as well.
        Assert.True(Comm.LoadCar(path, Mode.ExamReplay));
        Assert.Equal(Mode.ExamReplay, controller.mode);
        Assert.False(controller.updateCarStatus);
        // The mode's source comes with it.
        Assert.Same(parts.Replay, controller.Source);

        Command("LoadCar", path);
        Assert.Equal(Mode.Normal, controller.mode);
        Assert.Same(Comm, controller.Source);
        Assert.Same(ab, Comm.carAb);
        Assert.False(ab.IsClosed);
        Assert.Same(car, Comm.carTransform);
        Assert.True(SceneObject.Exists(car));
        Assert.Single(Scene.FindBehaviours<CarController>());
        Assert.Equal(lines, log.Messages.Count());
    }

    [Fact]
    public void Another_car_closes_the_old_archive_destroys_the_old_car_and_carries_the_camera_rig_over()
    {
        var venue = VenueArchive("venue");
        // The venue comes first, so each car is bound to it as soon as it is loaded, and the
        // second car meets volumes that already carry a trigger.
        LoadVenue(venue);
        Init(20, CarArchive("carA"));
        var oldCar = Comm.carTransform!;
        var oldAb = Comm.carAb!;
        var oldController = Comm.carController!;
        Assert.Same(oldCar, Rig.Parent);
        // Moves the rig off its rest pose, so that the zero offset checked after the second load
        // proves a reset.
        Rig.LocalPosition = new Vector3(4, 5, 6);

        Command("LoadCar", CarArchive("carB"));

        // The unload line names the car about to be loaded, carB, and not the one being removed.
        Assert.Equal(["卸载当前已加载车模：carB"], log.Messages.Where(m => m.StartsWith("卸载", StringComparison.Ordinal)));
        Assert.True(oldAb.IsClosed);
        Assert.False(SceneObject.Exists(oldCar));
        var car = Comm.carTransform!;
        Assert.Equal("carB", car.Name);
        Assert.NotSame(oldAb, Comm.carAb);
        Assert.Same(car.GetBehaviour<CarController>(), Comm.carController);
        Assert.Same(car.GetBehaviour<Rigidbody>(), Comm.carRigidbody);
        Assert.True(SceneObject.Exists(Rig), "the camera rig goes with the old car");
        Assert.True(SceneObject.Exists(parts.Rig.Root.FindInSubtree("MainCamera")));
        Assert.Same(car, Rig.Parent);
        Assert.Equal(Vector3.Zero, Rig.LocalPosition);
        Assert.Equal(Quaternion.Identity, Rig.LocalRotation);
        // The 9 is the camToTargetDistance that CarArchive writes, so the camera has taken its
        // distance from the new controller.
        Assert.Equal(9, parts.Rig.FreeLook.m_TargetDistanceMax);
        // Bound to the venue afresh: each volume now has the dead car's trigger and the new car's.
        AssertOnBorn(car);
        Assert.All(Bound<PodaoTrigger>("PodaoTrigger"), v => Assert.Equal([oldController, Comm.carController], v));
        Assert.Empty(Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_unchanged_venue_file_again_keeps_the_loaded_venue_and_a_changed_one_is_loaded_afresh(bool rewritten)
    {
        var venue = VenueArchive("venue");
        LoadVenue(venue);
        Init(20, CarArchive("carA"));
        var first = Comm.venueObj!;
        var firstAb = Comm.venueAb!;
        var car = Comm.carTransform!;
        // Off the start point, so AssertOnBorn can pass at the end only if the second LoadVenue
        // puts the car back, even when the venue itself is kept.
        car.Position = new Vector3(50, 0, 50); // driven away by a replay
        // The bytes stay the same and only the write time changes, so the time alone must make the
        // file count as changed. A full minute ahead keeps it distinct on file systems with coarse
        // times.
        if (rewritten)
        {
            File.WriteAllBytes(venue, File.ReadAllBytes(venue));
            File.SetLastWriteTimeUtc(venue, DateTime.UtcNow.AddMinutes(1));
        }

        LoadVenue(venue);

        // The flag is the whole expectation: when false, the same object is kept, its archive
        // stays open and the "kept" line is logged; when true, each of these turns round.
        Assert.Equal(!rewritten, ReferenceEquals(first, Comm.venueObj));
        Assert.Equal(rewritten, firstAb.IsClosed);
        Assert.Equal(rewritten, !SceneObject.Exists(first));
        Assert.Equal(!rewritten, log.Messages.Contains($"venue venue is already loaded from {venue}: kept"));
        // Bound once to the car either way, and the car back at the start.
        Assert.All(Bound<PodaoTrigger>("PodaoTrigger"), v => Assert.Equal([Comm.carController], v));
        AssertOnBorn(car);
        Assert.Empty(Shown);
    }

    [Fact]
    public void A_car_before_any_venue_is_loaded_unbound_and_the_venue_binds_it_later()
    {
        // LoadCar is called without InitDatas here, so the subject has to be set by hand for the
        // later binding to take place.
        Comm.subject = 20;
        // Returns true although binding fails for want of a venue: a car that is loaded but
        // unbound counts as a success.
        Assert.True(Comm.LoadCar(CarArchive("carA"), Mode.Normal));
        Assert.Contains("BindVenueAndCar Failed: 场地为空", log.Messages);
        var car = Comm.carTransform!;
        Assert.Equal(Vector3.Zero, car.Position);
        Assert.True(Comm.carRigidbody!.IsKinematic);

        LoadVenue(VenueArchive("venue"));

        Assert.Equal("venue", Comm.venueObj!.Name);
        Assert.Equal((-1000, 1000, -2000, 2000), (Comm.venueMinX, Comm.venueMaxX, Comm.venueMinY, Comm.venueMaxY));
        AssertOnBorn(car);
        // The archive says kinematic, so false here can only come from the binding, which releases
        // the body once the car is on the start point.
        Assert.False(Comm.carRigidbody.IsKinematic);
        Assert.Equal(2, Bound<PodaoTrigger>("PodaoTrigger").Count);
        Assert.All(Bound<PodaoTrigger>("PodaoTrigger"), v => Assert.Equal([Comm.carController], v));
        Assert.All(Bound<PomianTrigger>("PomianTrigger"), v => Assert.Equal([Comm.carController], v));
        Assert.Empty(Shown);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_missing_venue_file_is_shown_and_the_old_venue_stays_loaded_and_bound()
    {
        Init(20, CarArchive("carA"));
        LoadVenue(VenueArchive("venue"));
        var venue = Comm.venueObj!;
        var ab = Comm.venueAb!;
        var missing = Path.Combine(dir, "gone.cd");

        // The bounds differ from the loaded ones on purpose. If they were stored before the file
        // is checked, the old venue would be left with 1, 2, 3, 4.
        Command("LoadVenue", missing + ",1,2,3,4");

        Assert.Equal(["文件不存在" + missing], Shown);
        Assert.Same(venue, Comm.venueObj);
        Assert.True(SceneObject.Exists(venue));
        Assert.Same(ab, Comm.venueAb);
        Assert.False(ab.IsClosed);
        Assert.Equal((-1000, 1000, -2000, 2000), (Comm.venueMinX, Comm.venueMaxX, Comm.venueMinY, Comm.venueMaxY));
        AssertOnBorn(Comm.carTransform!);
        Assert.All(Bound<PodaoTrigger>("PodaoTrigger"), v => Assert.Equal([Comm.carController], v));
    }

    [Theory]
    [InlineData(Venue.Full)]
    [InlineData(Venue.Bare)]
    public void Subject_30_binds_nothing_and_keeps_the_car_kinematic(Venue kind)
    {
        // Written as not kinematic, so the true that follows shows that loading holds the body
        // still whatever the archive says.
        Init(30, CarArchive("carB", kinematic: false));
        Assert.True(Comm.carRigidbody!.IsKinematic);

        LoadVenue(VenueArchive("venue", kind));

        // The bare venue has no trigger groups and yet no message is shown, so for this subject
        // the groups are not even required.
        Assert.True(SceneObject.Exists(Comm.venueObj));
        Assert.True(Comm.carRigidbody.IsKinematic);
        Assert.Equal(Vector3.Zero, Comm.carTransform!.Position);
        Assert.Empty(Scene.FindBehaviours<SlopeTrigger>());
        Assert.Empty(Shown);
    }

    [Fact]
    public void Without_the_surface_group_the_PM_message_is_shown_and_the_car_stays_off_the_start_point()
    {
        Init(20, CarArchive("carA"));
        LoadVenue(VenueArchive("noPomian", Venue.NoPomian));

        // The ramps are bound before the surface group is looked for. This failure therefore
        // leaves a half-made binding: ramp triggers are present, but the car is neither placed nor
        // released.
        Assert.Equal([PmMessage("noPomian")], Shown);
        var car = Comm.carTransform!;
        Assert.Equal(Vector3.Zero, car.Position);
        Assert.True(Comm.carRigidbody!.IsKinematic);
        // The ramp triggers of the binding stay.
        Assert.All(Bound<PodaoTrigger>("PodaoTrigger"), v => Assert.Equal([Comm.carController], v));
        Assert.Empty(Scene.FindBehaviours<PomianTrigger>());
    }

    [Theory]
    [InlineData(Venue.NoPodao)]
    [InlineData(Venue.EmptyPodao)]
    public void Without_ramp_volumes_the_PT_message_is_shown_and_nothing_is_bound(Venue kind)
    {
        Init(20, CarArchive("carA"));
        LoadVenue(VenueArchive("slope", kind));

        Assert.Equal([PtMessage("slope")], Shown);
        Assert.Equal(Vector3.Zero, Comm.carTransform!.Position);
        Assert.True(Comm.carRigidbody!.IsKinematic);
        // Both venue kinds do have a surface group, so finding no trigger at all shows that the
        // ramps are checked before anything is bound.
        Assert.Empty(Scene.FindBehaviours<SlopeTrigger>());
    }

    public enum Fault { WrongKey, Truncated, NotAnArchive, OtherModel, NoManifest }

    /// <summary>
    /// Damages the archive at path in place. The write callback rebuilds it under a given key, so
    /// the same faults serve for cars and venues, which have different builders.
    /// </summary>
    void Spoil(string path, Fault fault, Func<string, string, string> write)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        switch (fault)
        {
            case Fault.WrongKey: write(name, AssetBundleUtil.getKey(name + "x")); break;
            case Fault.Truncated: var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..(b.Length / 2)]); break;
            case Fault.NotAnArchive: File.WriteAllText(path, "not an archive at all"); break;
            // Nothing to do here: the test has already written the archive with a model of another
            // name.
            case Fault.OtherModel: break;
            case Fault.NoManifest:
                // Sealed right, but re-zipped by a tool that kept the model and left the manifest out.
                var zip = new MemoryStream();
                // ZipArchive writes its directory only when disposed, and the entry must be closed
                // before that. Both therefore end before the bytes are taken from the stream.
                using (var z = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
                    using (var entry = z.CreateEntry(name + ".glb").Open()) entry.Write([1, 2, 3]);
                File.WriteAllBytes(path, ModelArchiveWriter.SealZip(zip.ToArray(), AssetBundleUtil.getKey(name)));
                break;
        }
    }

    [Theory]
    [InlineData(Fault.WrongKey)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.NotAnArchive)]
    [InlineData(Fault.OtherModel)]
    [InlineData(Fault.NoManifest)]
    public void A_car_archive_that_cannot_be_loaded_fails_cleanly_is_shown_and_the_next_load_tries_again(Fault fault)
    {
        var path = fault == Fault.OtherModel ? CarArchive("carA", model: "carZ") : CarArchive("carA");
        Spoil(path, fault, (name, key) => CarArchive(name, key: key));

        Command("LoadCar", path);

        var error = Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("carA", StringComparison.Ordinal));
        // The view shows no car: the host hears why, in the words of the log line.
        var shown = Assert.Single(Shown);
        Assert.StartsWith("加载车模出错：carA.cm: ", shown);
        // Cuts the fixed prefix off the shown text and looks for the rest, "carA.cm: " and the
        // reason, inside the logged error, so the two cannot drift apart.
        Assert.Contains(shown["加载车模出错：".Length..], error);
        Assert.Null(Comm.carTransform);
        Assert.Null(Comm.carController);
        Assert.Empty(Scene.FindBehaviours<CarController>());
        // With OtherModel the archive itself opens and stays held although no car came out of it.
        // With the other faults there is no archive to hold.
        Assert.Equal(fault == Fault.OtherModel, Comm.carAb != null);

        // A good archive under the same path. After OtherModel the failed archive is still held,
        // and this must not be taken for the same car already loaded.
        CarArchive("carA");
        Command("LoadCar", path);
        Assert.Equal("carA", Comm.carTransform!.Name);
        Assert.False(Comm.carAb!.IsClosed);
        Assert.Same(Comm.carTransform, Rig.Parent);
        // Still the one error from the first attempt, so the retry logged none.
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Single(Shown);
    }

    [Theory]
    [InlineData(Fault.WrongKey)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.NotAnArchive)]
    public void A_venue_archive_that_cannot_be_opened_is_reported_and_the_next_load_tries_again(Fault fault)
    {
        Init(20, CarArchive("carA"));
        LoadVenue(VenueArchive("venue"));
        var old = Comm.venueObj!;
        var path = VenueArchive("venue2");
        Spoil(path, fault, (name, key) => VenueArchive(name, key: key));

        LoadVenue(path);

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith("解析场地数据出错：", error);
        Assert.Equal([error], Shown);
        Assert.Null(Comm.venueAb);
        // Unlike a missing file, a file that exists but cannot be opened costs the old venue: it
        // is gone by the time the new one fails.
        Assert.False(SceneObject.Exists(old));

        VenueArchive("venue2");
        LoadVenue(path);
        Assert.Equal("venue2", Comm.venueObj!.Name);
        AssertOnBorn(Comm.carTransform!);
        Assert.Single(Shown);
    }

    public enum Hostile { DevZero, DevNull, Empty, OverLimit, Garbage }

    string HostileFile(Hostile kind)
    {
        // Named carA.cm so that the good archive written at the end of the test replaces the bad
        // file under the same path.
        var path = Path.Combine(dir, "carA.cm");
        switch (kind)
        {
            case Hostile.DevZero: return "/dev/zero";
            case Hostile.DevNull: return "/dev/null";
            case Hostile.Empty: File.WriteAllBytes(path, []); break;
            // One byte above the limit is the smallest size that has to be refused.
            case Hostile.OverLimit:
                // Sparse: over the default limit on paper, no space on disk.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(ModelArchives.DefaultMaxBytes + 1);
                break;
            case Hostile.Garbage:
                // Eight wrong bytes, then zeros up to 64 MiB (64 << 20 = 67,108,864). That is well
                // under the 512 MiB limit, so the size check passes and the header has to be what
                // stops it.
                using (var fs = new FileStream(path, FileMode.Create)) { fs.Write("GARBAGE!"u8); fs.SetLength(64 << 20); }
                break;
        }
        return path;
    }

    [Theory]
    [InlineData(Hostile.DevZero, "not a regular file")]
    [InlineData(Hostile.DevNull, "not a regular file")]
    [InlineData(Hostile.Empty, "not a regular file")]
    [InlineData(Hostile.OverLimit, "over the 512 MiB model archive limit")]
    [InlineData(Hostile.Garbage, "bad header")]
    public void LoadCar_refuses_a_device_an_empty_or_oversized_file_or_a_bad_header_before_reading_the_body(Hostile kind, string reason)
    {
        Command("LoadCar", HostileFile(kind));

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("LoadCar failed", error);
        Assert.Contains(reason, error);
        Assert.Null(Comm.carTransform);
        Assert.Null(Comm.carAb);

        // A refusal must leave nothing behind that blocks the next load.
        Command("LoadCar", CarArchive("carA"));
        Assert.Equal("carA", Comm.carTransform!.Name);
    }

    public void Dispose()
    {
        log.Dispose();
        // A file still held open or a directory already gone must not turn a passed test into a
        // failed one, so these two exceptions are swallowed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
