#!/usr/bin/env python3
"""Rebuilds testdata/real-photos and testdata/surfaces from Debian packages.

The pictures are chosen by hand (dark, pale, low-contrast, finely repeating, small text on purpose)
and listed below; the script fetches the packages with `apt-get download`, unpacks them with
`dpkg -x` (nothing is installed), downscales and recompresses each picture with ImageMagick's
`convert`, and writes testdata/SOURCES.md and testdata/real-photos/index.tsv. The halves (tune /
report) are fixed here once: within each kind the pictures alternate, so both halves get every kind.

Usage: scripts/realphoto-testdata.py [work folder, default /tmp/realphoto-debs]
Needs: apt-get, dpkg, imagemagick.
"""
import fnmatch
import json
import os
import re
import struct
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
WORK = sys.argv[1] if len(sys.argv) > 1 else "/tmp/realphoto-debs"
CONVERT = "/usr/bin/convert"

P = "plasma-workspace-wallpapers"
M = "mate-backgrounds"
L16 = "lomiri-wallpapers-16.04"
L20 = "lomiri-wallpapers-20.04"

def plasma(name, size="1920x1080.jpg"):
    return f"/usr/share/wallpapers/{name}/contents/images/{size}"

# (name, package, path in the package, kind, crop or None). Kind drives the split and the report.
PHOTOS = [
    ("plasma-bythewater", P, plasma("BytheWater"), "photo", None),
    ("plasma-coldripple", P, plasma("ColdRipple"), "pale", None),
    ("plasma-colorfulcups", P, plasma("ColorfulCups", "2560x1600.jpg"), "repeating", None),
    ("plasma-darkesthour", P, plasma("DarkestHour"), "dark", None),
    ("plasma-eveningglow", P, plasma("EveningGlow"), "photo", None),
    ("plasma-fallenleaf", P, plasma("FallenLeaf"), "photo", None),
    ("plasma-grey", P, plasma("Grey"), "repeating", None),
    ("plasma-kite", P, plasma("Kite"), "low-contrast", None),
    ("plasma-milkyway", P, plasma("MilkyWay", "5120x2880.png"), "dark", None),
    ("plasma-onestandsout", P, plasma("OneStandsOut"), "repeating", None),
    ("plasma-path", P, plasma("Path"), "dark", None),
    ("plasma-volna", P, plasma("Volna", "5120x2880.jpg"), "photo", None),
    ("plasma-summer1am", P, plasma("summer_1am"), "pale", None),
    ("plasma-autumn", P, plasma("Autumn"), "pale", None),
    ("mate-elephants", M, "/usr/share/backgrounds/mate/abstract/Elephants.jpg", "repeating", None),
    ("mate-aqua", M, "/usr/share/backgrounds/mate/nature/Aqua.jpg", "low-contrast", None),
    ("mate-blinds", M, "/usr/share/backgrounds/mate/nature/Blinds.jpg", "repeating", None),
    ("mate-dune", M, "/usr/share/backgrounds/mate/nature/Dune.jpg", "photo", None),
    ("mate-freshflower", M, "/usr/share/backgrounds/mate/nature/FreshFlower.jpg", "photo", None),
    ("mate-garden", M, "/usr/share/backgrounds/mate/nature/Garden.jpg", "photo", None),
    ("mate-greenmeadow", M, "/usr/share/backgrounds/mate/nature/GreenMeadow.jpg", "repeating", None),
    ("mate-ladybird", M, "/usr/share/backgrounds/mate/nature/LadyBird.jpg", "photo", None),
    ("mate-raindrops", M, "/usr/share/backgrounds/mate/nature/RainDrops.jpg", "low-contrast", None),
    ("mate-storm", M, "/usr/share/backgrounds/mate/nature/Storm.jpg", "dark", None),
    ("mate-twowings", M, "/usr/share/backgrounds/mate/nature/TwoWings.jpg", "photo", None),
    ("mate-wood", M, "/usr/share/backgrounds/mate/nature/Wood.jpg", "pale", None),
    ("mate-yellowflower", M, "/usr/share/backgrounds/mate/nature/YellowFlower.jpg", "photo", None),
    ("lomiri-bridge", L16, "/usr/share/backgrounds/Bridge_by_Sander_Klootwijk.jpg", "pale", None),
    ("lomiri-dragonfly", L16, "/usr/share/backgrounds/Dragonfly_by_Bolly.jpg", "photo", None),
    ("lomiri-picture0b", L16, "/usr/share/backgrounds/Picture_0B_by_freespace.jpg", "photo", None),
    ("lomiri-picture1a", L16, "/usr/share/backgrounds/Picture_1A_by_freespace.jpg", "photo", None),
    ("lomiri-wine", L16, "/usr/share/backgrounds/Wine_by_Jakkub_Mede.jpg", "dark", None),
    ("lomiri-analogpattern", L16, "/usr/share/backgrounds/analogpattern_by_Peter_Nerlich.jpg", "low-contrast", None),
    ("lomiri-free", L16, "/usr/share/backgrounds/free_by_Peter_Nerlich.jpg", "pale", None),
    ("lomiri-friends", L16, "/usr/share/backgrounds/friends_by_Aitzol_Berasategi.jpg", "photo", None),
    ("lomiri-greentock", L16, "/usr/share/backgrounds/greentock_by_Peter_Nerlich.jpg", "pale", None),
    ("lomiri-life", L16, "/usr/share/backgrounds/life_by_Aitzol_Berasategi.jpg", "photo", None),
    ("lomiri-picosdeeuropa", L16, "/usr/share/backgrounds/picosdeeuropa_by_Aitzol_Berasategi.jpg", "photo", None),
    ("lomiri-seeding", L16, "/usr/share/backgrounds/seeding_by_Clements_Engelhardt.jpg", "low-contrast", None),
    ("lomiri-sunset", L16, "/usr/share/backgrounds/sunset_by_Aitzol_Berasategi.jpg", "dark", None),
    ("lomiri-infinitesea", L20, "/usr/share/backgrounds/Infinite-Sea_by_Aury88.jpg", "dark", None),
    ("lomiri-kleiber", L20, "/usr/share/backgrounds/Kleiber_by_Lukas_Baubkus.jpg", "photo", None),
    ("xplanet-earth", "xplanet-images", "/usr/share/xplanet/images/earth.jpg", "photo", None),
    ("xplanet-night", "xplanet-images", "/usr/share/xplanet/images/night.jpg", "dark", None),
    ("gnome-pixels-d", "gnome-backgrounds", "/usr/share/backgrounds/gnome/pixels-d.webp", "repeating", None),
    ("gnome-truchet-d", "gnome-backgrounds", "/usr/share/backgrounds/gnome/truchet-d.webp", "repeating", None),
    ("gnome-wood-l", "gnome-backgrounds", "/usr/share/backgrounds/gnome/wood-l.webp", "repeating", None),
    # Map screenshots of the documentation, cropped to the map: pale, thin lines, small text.
    ("marble-routing-1", "marble-data", "/usr/share/doc/HTML/en/marble/routing-1.png", "small-text", "780x560+284+120"),
    ("marble-routing-2", "marble-data", "/usr/share/doc/HTML/en/marble/routing-2.png", "small-text", "780x560+284+120"),
    ("marble-routing-3", "marble-data", "/usr/share/doc/HTML/en/marble/routing-3.png", "small-text", "780x560+284+150"),
    ("marble-routing-4", "marble-data", "/usr/share/doc/HTML/en/marble/routing-4.png", "small-text", "700x520+285+110"),
    ("marble-mapview-1", "marble-data", "/usr/share/doc/HTML/en/marble/mapview-1.png", "small-text", "860x700+285+150"),
]

# Real pictures never enrolled: clutter on the desks and the content of frames without a known print.
DISTRACTORS = [
    ("plasma-canopee", P, plasma("Canopee", "3840x2160.png"), "distractor", None),
    ("plasma-elarun", P, plasma("Elarun", "2560x1600.png"), "distractor", None),
    ("ukui-calla", "ukui-wallpapers", "/usr/share/backgrounds/calla.png", "distractor", None),
    ("ukui-city", "ukui-wallpapers", "/usr/share/backgrounds/city.png", "distractor", None),
    ("ukui-goldfish", "ukui-wallpapers", "/usr/share/backgrounds/goldfish.png", "distractor", None),
    ("ukui-desert", "ukui-wallpapers", "/usr/share/backgrounds/desert.png", "distractor", None),
    ("ukui-rhythm", "ukui-wallpapers", "/usr/share/backgrounds/rhythm.jpg", "distractor", None),
    ("ukui-2004default", "ukui-wallpapers", "/usr/share/backgrounds/2004default.jpg", "distractor", None),
    ("lomiri-umang", L16, "/usr/share/backgrounds/umang_by_Abhishek_Mudgal.jpg", "distractor", None),
    ("lomiri-fossa", L20, "/usr/share/backgrounds/Fossa_by_Jasper_Roks.jpg", "distractor", None),
    ("mate-greentraditional", M, "/usr/share/backgrounds/mate/desktop/GreenTraditional.jpg", "distractor", None),
    ("marble-search-1", "marble-data", "/usr/share/doc/HTML/en/marble/search-1.png", "distractor", "860x700+285+150"),
    ("marble-quick-1", "marble-data", "/usr/share/doc/HTML/en/marble/quick-1.png", "distractor", None),
]

ETR = "extremetuxracer-data"
GIMP = "gimp-data"
MYP = "mypaint-data-extras"

def etr(name):
    return f"/usr/share/games/etr/terrains/{name}.png"

def gimp(name):
    return f"/usr/share/gimp/2.0/patterns/{name}.pat"

# Surfaces under the print; kind says what it is. Small tiles are tiled by the renderer.
SURFACES = [
    ("grass-1", ETR, etr("grass01"), "grass"),
    ("grass-2", ETR, etr("grass02"), "grass"),
    ("grass-3", ETR, etr("grass03"), "grass"),
    ("gravel-1", ETR, etr("pebbles04"), "gravel"),
    ("gravel-2", ETR, etr("pebbles05"), "gravel"),
    ("rock-1", ETR, etr("rock02"), "stone"),
    ("rock-2", ETR, etr("rock05"), "stone"),
    ("mud-1", ETR, etr("mud01"), "ground"),
    ("dirt-1", ETR, etr("dirt01"), "ground"),
    ("sand-1", ETR, etr("sand01"), "ground"),
    ("pavement-1", ETR, etr("pave01"), "stone"),
    ("floor-1", ETR, etr("floor01"), "stone"),
    ("snow-1", ETR, etr("snow01"), "ground"),
    ("brick-1", GIMP, gimp("Stone/brick"), "brick"),
    ("stone-1", GIMP, gimp("Stone/stone33"), "stone"),
    ("cracked-1", GIMP, gimp("Stone/cracked"), "stone"),
    ("burlap-1", GIMP, gimp("Fabric/burlap"), "fabric"),
    ("leather-1", GIMP, gimp("Animal/leather"), "fabric"),
    ("walnut-1", GIMP, gimp("Wood/walnut"), "wood"),
    ("wood-1", GIMP, gimp("Wood/wood1"), "wood"),
    ("parquet-1", GIMP, gimp("Wood/parque1"), "wood"),
    ("crinkled-paper-1", GIMP, gimp("Paper/crinklepaper"), "paper"),
    ("cork-1", MYP, "/usr/share/mypaint/backgrounds/ramon/HR_Cork.png", "wood"),
    ("rough-paper-1", MYP, "/usr/share/mypaint/backgrounds/ramon/HR_RoughPaper.png", "paper"),
    ("canvas-1", MYP, "/usr/share/mypaint/backgrounds/ramon/HR_Canvas 01.png", "fabric"),
    ("watercolor-paper-1", MYP, "/usr/share/mypaint/backgrounds/ramon/HR_WaterColor.png", "paper"),
    ("painted-wall-1", MYP, "/usr/share/mypaint/backgrounds/mrmamurk/mamurk_a_1.png", "paper"),
]


def run(*args):
    subprocess.run(args, check=True, stdout=subprocess.DEVNULL)


def unpack(package):
    target = os.path.join(WORK, "x", package)
    if os.path.isdir(target):
        return target
    debs = os.path.join(WORK, "deb")
    os.makedirs(debs, exist_ok=True)
    if not any(f.startswith(package + "_") for f in os.listdir(debs)):
        subprocess.run(["apt-get", "download", package], cwd=debs, check=True, stdout=subprocess.DEVNULL)
    deb = next(f for f in os.listdir(debs) if f.startswith(package + "_"))
    run("dpkg", "-x", os.path.join(debs, deb), target)
    return target


def version(package):
    deb = next(f for f in os.listdir(os.path.join(WORK, "deb")) if f.startswith(package + "_"))
    return deb.split("_")[1].replace("%3a", ":")


def licence(package, path):
    """The licence of one file: the last matching stanza of the package's machine-readable copyright."""
    root = unpack(package)
    if package == P:
        meta = os.path.join(root, "usr/share/wallpapers", path.split("/")[4], "metadata.json")
        with open(meta, encoding="utf-8") as f:
            return json.load(f)["KPlugin"].get("License", "?")
    with open(os.path.join(root, "usr/share/doc", package, "copyright"), encoding="utf-8") as f:
        text = f.read()
    found = "?"
    if not text.startswith("Format:"):
        # Not machine-readable: the package's licence, named in its "Licenses:" part.
        return "GPL-2+ (the package's; the image is not listed apart)" if "GNU General Public License" in text else "?"
    for stanza in re.split(r"\n\s*\n", text):
        files = re.search(r"^Files:(.*(?:\n[ \t].*)*)", stanza, re.M)
        lic = re.search(r"^License:\s*(.+)$", stanza, re.M)
        if not files or not lic:
            continue
        for pattern in files.group(1).split():
            if pattern.startswith("debian/"):
                continue
            if pattern == "*" or fnmatch.fnmatch(path, "*" + pattern.lstrip("*")) \
                    or ("*" not in os.path.basename(pattern)
                        and fnmatch.fnmatch(os.path.basename(path), os.path.basename(pattern))):
                found = lic.group(1).strip()
    return found


def gimp_pattern_to_ppm(pat, ppm):
    with open(pat, "rb") as f:
        data = f.read()
    header, _, width, height, depth = struct.unpack(">5I", data[:20])
    pixels = data[header:header + width * height * depth]
    if depth == 1:
        pixels = bytes(b for p in pixels for b in (p, p, p))
    elif depth == 4:
        pixels = bytes(b for i in range(0, len(pixels), 4) for b in pixels[i:i + 3])
    with open(ppm, "wb") as f:
        f.write(b"P6 %d %d 255\n" % (width, height) + pixels)


def main():
    photos_dir = os.path.join(ROOT, "testdata", "real-photos")
    surfaces_dir = os.path.join(ROOT, "testdata", "surfaces")
    os.makedirs(photos_dir, exist_ok=True)
    os.makedirs(surfaces_dir, exist_ok=True)
    rows = []
    halves = {}
    for name, package, path, kind, crop in PHOTOS + DISTRACTORS:
        source = os.path.join(unpack(package), path.lstrip("/"))
        args = [CONVERT, source + "[0]"]
        if crop:
            args += ["-crop", crop, "+repage"]
        out = os.path.join(photos_dir, name + ".jpg")
        run(*args, "-resize", "640x640>", "-strip", "-quality", "86", out)
        if kind == "distractor":
            half = "-"
        else:
            count = halves.get(kind, 0)
            half = "tune" if count % 2 == 0 else "report"
            halves[kind] = count + 1
        rows.append(("real-photos/" + name + ".jpg", kind, half, package, path, crop, licence(package, path)))
    for name, package, path, kind in SURFACES:
        source = os.path.join(unpack(package), path.lstrip("/"))
        if source.endswith(".pat"):
            ppm = os.path.join(WORK, name + ".ppm")
            gimp_pattern_to_ppm(source, ppm)
            source = ppm
        out = os.path.join(surfaces_dir, name + ".jpg")
        run(CONVERT, source + "[0]", "-background", "white", "-flatten", "-resize", "512x512>", "-strip", "-quality", "90", out)
        rows.append(("surfaces/" + name + ".jpg", kind, "-", package, path, None, licence(package, path)))

    with open(os.path.join(photos_dir, "index.tsv"), "w", encoding="utf-8") as f:
        f.write("# file\tkind\thalf (tune: settings are chosen on these; report: figures are reported on these; -: never enrolled)\n")
        for row in rows:
            if row[0].startswith("real-photos/"):
                f.write(f"{os.path.basename(row[0])}\t{row[1]}\t{row[2]}\n")
    with open(os.path.join(surfaces_dir, "index.tsv"), "w", encoding="utf-8") as f:
        f.write("# file\tkind\n")
        for row in rows:
            if row[0].startswith("surfaces/"):
                f.write(f"{os.path.basename(row[0])}\t{row[1]}\n")
    with open(os.path.join(ROOT, "testdata", "SOURCES.md"), "w", encoding="utf-8") as f:
        f.write("# Sources of the test pictures\n\n")
        f.write("Every picture comes from a Debian 12 package, downscaled to at most 640 px (surfaces 512 px) and\n")
        f.write("recompressed as JPEG by `scripts/realphoto-testdata.py`, which rebuilds this folder. `real-photos/index.tsv`\n")
        f.write("gives each photograph's kind and its half: settings are tuned on the `tune` half only, figures are\n")
        f.write("reported on the `report` half; `distractor` pictures are never enrolled (desk clutter and frames\n")
        f.write("without a known print). Licences as the package's copyright file (or, for Plasma wallpapers, the\n")
        f.write("wallpaper's metadata) states them.\n\n")
        f.write("| File | Kind | Half | Package (version) | Original path | Licence |\n|---|---|---|---|---|---|\n")
        for file, kind, half, package, path, crop, lic in rows:
            where = path + (f" (cropped {crop})" if crop else "")
            f.write(f"| {file} | {kind} | {half} | {package} ({version(package)}) | `{where}` | {lic} |\n")


if __name__ == "__main__":
    main()
