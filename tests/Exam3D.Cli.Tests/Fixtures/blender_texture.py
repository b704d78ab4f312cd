# Authors a 2 m square with a four-colour texture placed through a Mapping node (Blender exports it as
# KHR_texture_transform), exports it, and renders it straight from above as the reference of where the texture
# lies.  Run: blender -b --factory-startup --python blender_texture.py -- OUT.glb OUT.png
import sys
import bpy

out_glb, out_png = sys.argv[sys.argv.index("--") + 1:][:2]
bpy.ops.wm.read_factory_settings(use_empty=True)
scene = bpy.context.scene

bpy.ops.mesh.primitive_plane_add(size=2)
square = bpy.context.object
square.name = "Square"

# Quadrants red, green (top row), blue, yellow (bottom row): no turn or mirror of it looks the same.
size = 64
colours = {(0, 1): (1, 0, 0), (1, 1): (0, 1, 0), (0, 0): (0, 0, 1), (1, 0): (1, 1, 0)}
pixels = []
for y in range(size):
    for x in range(size):
        pixels += [*colours[(x * 2 // size, y * 2 // size)], 1]
image = bpy.data.images.new("Quadrants", size, size)
image.pixels = pixels
image.pack()

material = bpy.data.materials.new("Quadrants")
material.use_nodes = True
nodes, links = material.node_tree.nodes, material.node_tree.links
shader = nodes["Principled BSDF"]
shader.inputs["Specular"].default_value = 0
shader.inputs["Roughness"].default_value = 1
texture = nodes.new("ShaderNodeTexImage")
texture.image = image
texture.interpolation = "Closest"
mapping = nodes.new("ShaderNodeMapping")
mapping.inputs["Location"].default_value = (0.3, 0.1, 0)
mapping.inputs["Rotation"].default_value = (0, 0, 0.5)
mapping.inputs["Scale"].default_value = (1.5, 0.75, 1)
coordinates = nodes.new("ShaderNodeTexCoord")
links.new(coordinates.outputs["UV"], mapping.inputs["Vector"])
links.new(mapping.outputs["Vector"], texture.inputs["Vector"])
links.new(texture.outputs["Color"], shader.inputs["Base Color"])
square.data.materials.append(material)

bpy.ops.export_scene.gltf(filepath=out_glb, export_format="GLB", export_yup=True)

# The reference: orthographic, straight down, Blender's X to the right and Y up the picture, evenly lit.
bpy.ops.object.camera_add(location=(0, 0, 5))
camera = bpy.context.object
camera.data.type = "ORTHO"
camera.data.ortho_scale = 2
scene.camera = camera
world = bpy.data.worlds.new("Even")
world.color = (1, 1, 1)
scene.world = world
scene.render.engine = "CYCLES"
scene.cycles.samples = 16
scene.cycles.use_denoising = False
scene.cycles.filter_width = 0.01
scene.view_settings.view_transform = "Standard"
scene.render.resolution_x = scene.render.resolution_y = 96
scene.render.filepath = out_png
bpy.ops.render.render(write_still=True)
