# Authors a small car in Blender the way docs/content.md tells an author to: front towards Blender's +Y,
# components set from Python as a dictionary custom property (Blender keeps its booleans as 1 and 0), wheels
# that are cylinders turned on their side without applying the rotation, lamps that start hidden; then exports
# a GLB with custom properties.  Run: blender -b --factory-startup --python blender_car.py -- OUT.glb [VARIANT]
# The variants are the same car authored the ways authors slip:
#   centimetres   modelled in centimetres (mesh data and places) under a root "Car" scaled 0.01
#   along-x       modelled with its front towards +X under a root "Car" turned 90 degrees about Z
#   no-props      exported without Include > Custom Properties
#   camera-lamp   a camera and a point lamp beside the car
import math
import sys
import bpy
from mathutils import Matrix

args = sys.argv[sys.argv.index("--") + 1:]
out = args[0]
variant = args[1] if len(args) > 1 else "plain"
bpy.ops.wm.read_factory_settings(use_empty=True)


def empty(name, parent=None, location=(0, 0, 0)):
    o = bpy.data.objects.new(name, None)
    bpy.context.scene.collection.objects.link(o)
    o.parent = parent
    o.location = location
    return o


def mesh(add, name, parent, location, **kw):
    add(location=location, **kw)
    o = bpy.context.object
    o.name = name
    o.parent = parent
    return o


car = empty("Car")
wheels = {"WheelFL": (-0.75, 1.3), "WheelFR": (0.75, 1.3), "WheelRL": (-0.75, -1.3), "WheelRR": (0.75, -1.3)}
colliders = {n.replace("Wheel", "Col"): xy for n, xy in wheels.items()}
car["exam3d"] = {
    "components": [
        {"type": "Rigidbody", "isKinematic": False, "mass": 1200},
        {"type": "CarController", "TireRadius": 0.311, "TireTransforms": list(wheels),
         "WheelColliders": list(colliders), "camToTargetDistance": 8, "topCamH": 12},
        {"type": "CarLightControl", "TurnLightGapTime": 0.5, "NearLights": ["LampNear"],
         "BrakeLights": ["LampBrake"], "LeftTurnLights": ["LampLeft"], "RightTurnLights": ["LampRight"]},
    ],
    "active": True,
}

mesh(bpy.ops.mesh.primitive_cube_add, "Body", car, (0, 0, 0.8), scale=(0.85, 2.2, 0.45))
box = empty("CarCollider", car)
box["exam3d"] = {"components": [{"type": "BoxCollider", "size": [1.8, 1.4, 4.4], "center": [0, 0.7, 0], "isTrigger": False}]}

for name, (x, y) in wheels.items():
    # A cylinder stands on Blender's Z: turned 90° about Y its axis lies along the car's x, the rotation kept.
    w = mesh(bpy.ops.mesh.primitive_cylinder_add, name, car, (x, y, 0.311), radius=0.311, depth=0.2, vertices=16)
    w.rotation_euler = (0, 1.5707963, 0)
for name, (x, y) in colliders.items():
    c = empty(name, car, (x, y, 0.311))
    c["exam3d"] = {"components": [{"type": "WheelCollider", "radius": 0.311, "suspensionDistance": 0.1}]}

lamps = {"LampNear": (0, 2.2, 0.7), "LampBrake": (0, -2.2, 0.8), "LampLeft": (-0.8, 2.1, 0.7), "LampRight": (0.8, 2.1, 0.7)}
for name, at in lamps.items():
    lamp = mesh(bpy.ops.mesh.primitive_cube_add, name, car, at, size=0.15)
    lamp["exam3d"] = {"active": False, "components": [{"type": "Light", "Kind": "Point", "Range": 4}]}



def apply_to_data(o, rotation):
    bpy.ops.object.select_all(action="DESELECT")
    o.select_set(True)
    bpy.context.view_layer.objects.active = o
    bpy.ops.object.transform_apply(location=False, rotation=rotation, scale=True)


children = list(car.children)
if variant == "centimetres":
    for o in children:
        o.location = o.location * 100
        if o.type == "MESH":
            o.scale = o.scale * 100
            apply_to_data(o, rotation=False)
    box["exam3d"] = {"components": [{"type": "BoxCollider", "size": [180, 140, 440], "center": [0, 70, 0], "isTrigger": False}]}
    car.scale = (0.01, 0.01, 0.01)
elif variant == "along-x":
    quarter_back = Matrix.Rotation(-math.pi / 2, 4, "Z")
    for o in children:
        o.matrix_basis = quarter_back @ o.matrix_basis
        # The body and the lamps are modelled along X; the wheels keep their unapplied rotation.
        if o.type == "MESH" and not o.name.startswith("Wheel"):
            apply_to_data(o, rotation=True)
    box["exam3d"] = {"components": [{"type": "BoxCollider", "size": [4.4, 1.4, 1.8], "center": [0, 0.7, 0], "isTrigger": False}]}
    car.rotation_euler = (0, 0, math.pi / 2)
elif variant == "camera-lamp":
    bpy.ops.object.camera_add(location=(6, -8, 5))
    bpy.ops.object.light_add(type="POINT", location=(2, 2, 4))

bpy.ops.export_scene.gltf(filepath=out, export_format="GLB", export_extras=variant != "no-props", export_yup=True,
                          export_cameras=True, export_lights=True)
