"""Tiny glTF 2.0 writer: meshes of boxes, cylinders, cones, spheres and textured cards,
one embedded base64 buffer, one node per part. Enough for the sample content models."""
import base64
import json
import math
import struct


def _hex_rgba(color):
    c = color.lstrip("#")
    return [int(c[i:i + 2], 16) / 255.0 for i in (0, 2, 4)] + [1.0]


def box(sx, sy, sz):
    """Unit-centred box with flat normals and face UVs."""
    hx, hy, hz = sx / 2, sy / 2, sz / 2
    faces = [
        ((0, 0, 1), [(-hx, -hy, hz), (hx, -hy, hz), (hx, hy, hz), (-hx, hy, hz)]),
        ((0, 0, -1), [(hx, -hy, -hz), (-hx, -hy, -hz), (-hx, hy, -hz), (hx, hy, -hz)]),
        ((1, 0, 0), [(hx, -hy, hz), (hx, -hy, -hz), (hx, hy, -hz), (hx, hy, hz)]),
        ((-1, 0, 0), [(-hx, -hy, -hz), (-hx, -hy, hz), (-hx, hy, hz), (-hx, hy, -hz)]),
        ((0, 1, 0), [(-hx, hy, hz), (hx, hy, hz), (hx, hy, -hz), (-hx, hy, -hz)]),
        ((0, -1, 0), [(-hx, -hy, -hz), (hx, -hy, -hz), (hx, -hy, hz), (-hx, -hy, hz)]),
    ]
    pos, nrm, uv, idx = [], [], [], []
    for n, quad in faces:
        base = len(pos)
        pos += quad
        nrm += [n] * 4
        uv += [(0, 1), (1, 1), (1, 0), (0, 0)]
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nrm, uv, idx


def cylinder(radius, height, segments=20, top_radius=None):
    """Cylinder (or cone when top_radius is 0) along y, centred on the origin."""
    top = radius if top_radius is None else top_radius
    h = height / 2
    pos, nrm, uv, idx = [], [], [], []
    slope = (radius - top) / height
    for i in range(segments + 1):
        a = 2 * math.pi * i / segments
        c, s = math.cos(a), math.sin(a)
        ln = math.sqrt(1 + slope * slope)
        n = (c / ln, slope / ln, s / ln)
        pos += [(radius * c, -h, radius * s), (top * c, h, top * s)]
        nrm += [n, n]
        uv += [(i / segments, 1), (i / segments, 0)]
    for i in range(segments):
        a, b = 2 * i, 2 * i + 2
        idx += [a, a + 1, b, b, a + 1, b + 1]
    for y, r, ny in ((-h, radius, -1), (h, top, 1)):
        if r <= 0:
            continue
        centre = len(pos)
        pos.append((0, y, 0))
        nrm.append((0, ny, 0))
        uv.append((0.5, 0.5))
        for i in range(segments + 1):
            a = 2 * math.pi * i / segments
            pos.append((r * math.cos(a), y, r * math.sin(a)))
            nrm.append((0, ny, 0))
            uv.append((0.5 + 0.5 * math.cos(a), 0.5 + 0.5 * math.sin(a)))
        for i in range(segments):
            p, q = centre + 1 + i, centre + 2 + i
            idx += [centre, q, p] if ny < 0 else [centre, p, q]
    return pos, nrm, uv, idx


def sphere(radius, rings=12, segments=20):
    pos, nrm, uv, idx = [], [], [], []
    for r in range(rings + 1):
        phi = math.pi * r / rings
        for s in range(segments + 1):
            th = 2 * math.pi * s / segments
            n = (math.sin(phi) * math.cos(th), math.cos(phi), math.sin(phi) * math.sin(th))
            pos.append(tuple(radius * v for v in n))
            nrm.append(n)
            uv.append((s / segments, r / rings))
    for r in range(rings):
        for s in range(segments):
            a = r * (segments + 1) + s
            b = a + segments + 1
            idx += [a, a + 1, b, b, a + 1, b + 1]
    return pos, nrm, uv, idx


class Model:
    def __init__(self, name):
        self.name = name
        self.bin = bytearray()
        self.doc = {
            "asset": {"version": "2.0", "generator": "Dirod2 content script"},
            "scene": 0,
            "scenes": [{"name": name, "nodes": [0]}],
            "nodes": [{"name": name, "children": []}],
            "meshes": [], "materials": [], "accessors": [], "bufferViews": [], "buffers": [],
        }

    def _view(self, data, target):
        while len(self.bin) % 4:
            self.bin.append(0)
        off = len(self.bin)
        self.bin += data
        self.doc["bufferViews"].append({"buffer": 0, "byteOffset": off, "byteLength": len(data), "target": target})
        return len(self.doc["bufferViews"]) - 1

    def _accessor(self, values, kind):
        comps = len(values[0])
        data = b"".join(struct.pack("<%df" % comps, *v) for v in values)
        acc = {"bufferView": self._view(data, 34962), "componentType": 5126, "count": len(values), "type": kind}
        if kind == "VEC3":
            acc["min"] = [min(v[i] for v in values) for i in range(3)]
            acc["max"] = [max(v[i] for v in values) for i in range(3)]
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def _material(self, color, texture_png=None):
        mat = {"pbrMetallicRoughness": {"baseColorFactor": _hex_rgba(color), "metallicFactor": 0.0, "roughnessFactor": 0.8}}
        if texture_png is not None:
            self.doc.setdefault("images", []).append(
                {"uri": "data:image/png;base64," + base64.b64encode(texture_png).decode("ascii")})
            self.doc.setdefault("samplers", [{"magFilter": 9729, "minFilter": 9729}])
            self.doc.setdefault("textures", []).append({"sampler": 0, "source": len(self.doc["images"]) - 1})
            mat["pbrMetallicRoughness"]["baseColorTexture"] = {"index": len(self.doc["textures"]) - 1}
        self.doc["materials"].append(mat)
        return len(self.doc["materials"]) - 1

    def group(self, name, translation=(0, 0, 0), parent=0):
        """An empty node under `parent` (a node index, 0 the root); its index, for parts added under it."""
        self.doc["nodes"].append({"name": name, "children": [], "translation": list(translation)})
        self.doc["nodes"][parent].setdefault("children", []).append(len(self.doc["nodes"]) - 1)
        return len(self.doc["nodes"]) - 1

    def add(self, part_name, geometry, color, translation=(0, 0, 0), rotation=None, texture_png=None, textured_faces=None, parent=0):
        pos, nrm, uv, idx = geometry
        attrs = {"POSITION": self._accessor(pos, "VEC3"), "NORMAL": self._accessor(nrm, "VEC3")}
        if texture_png is not None:
            attrs["TEXCOORD_0"] = self._accessor(uv, "VEC2")
        index_data = b"".join(struct.pack("<H", i) for i in idx)
        self.doc["accessors"].append({"bufferView": self._view(index_data, 34963), "componentType": 5123,
                                      "count": len(idx), "type": "SCALAR"})
        prim = {"attributes": attrs, "indices": len(self.doc["accessors"]) - 1,
                "material": self._material("#FFFFFF" if texture_png else color, texture_png)}
        self.doc["meshes"].append({"name": part_name, "primitives": [prim]})
        node = {"name": part_name, "mesh": len(self.doc["meshes"]) - 1, "translation": list(translation)}
        if rotation is not None:
            node["rotation"] = list(rotation)
        self.doc["nodes"].append(node)
        self.doc["nodes"][parent].setdefault("children", []).append(len(self.doc["nodes"]) - 1)

    def save(self, path):
        self.doc["buffers"] = [{"byteLength": len(self.bin),
                                "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(self.bin)).decode("ascii")}]
        with open(path, "w", encoding="utf-8") as f:
            json.dump(self.doc, f, separators=(",", ":"))
            f.write("\n")


def quat_z(deg):
    a = math.radians(deg) / 2
    return (0.0, 0.0, math.sin(a), math.cos(a))


def quat_x(deg):
    a = math.radians(deg) / 2
    return (math.sin(a), 0.0, 0.0, math.cos(a))
