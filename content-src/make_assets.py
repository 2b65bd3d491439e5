#!/usr/bin/env python3
"""Makes the game's pictures and sounds.

Run from anywhere:  python3 content-src/make_assets.py [--out CONTENT_DIR] [--only TEXT]

Pictures: every picture is first written as an SVG scene description under content-src/svg/ (by
scenes.py and people.py), then rendered to PNG with Debian's rsvg-convert (package librsvg2-bin) and
recompressed losslessly with optipng (package optipng), which also stores opaque pictures as RGB:

    rsvg-convert --width W --height H --output OUT.png IN.svg
    optipng -quiet -o2 -strip all OUT.png

Sounds are synthesised with the standard library and written with the wave module. Every random
choice comes from a seeded generator, so a run writes the same bytes each time.
"""

import argparse
import concurrent.futures
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import people  # noqa: E402  (the folder of this script is put on the path first)
import scenes  # noqa: E402
from svgkit import Svg  # noqa: E402

RENDER = ("rsvg-convert", "optipng")


def _write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


def portrait(who, mood):
    s = Svg(600, 900)
    people.figure(s, who, mood)
    return s


def picture_list():
    """Every picture: its path under the content folder (without .png) and a function making its SVG."""
    out = dict(scenes.SCENES)
    for who, names in people.EXPRESSIONS.items():
        for name, mood in names.items():
            out["Sprites/Characters/" + name] = (lambda w, m: lambda: portrait(w, m))(who, mood)
    return out


def render(rel, make, out):
    """Writes the SVG source of one picture and renders it into the content folder."""
    svg = make()
    src = os.path.join(HERE, "svg", *rel.split("/")) + ".svg"
    _write(src, svg.text().encode("utf-8"))
    target = os.path.join(out, *rel.split("/")) + ".png"
    os.makedirs(os.path.dirname(target), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        png = os.path.join(tmp, "out.png")
        subprocess.run(["rsvg-convert", "--width", str(svg.w), "--height", str(svg.h), "--output", png, src], check=True)
        subprocess.run(["optipng", "-quiet", "-o2", "-strip", "all", png], check=True)
        shutil.move(png, target)
    return target


# ---------------------------------------------------------------------------------------------
# Sounds
# ---------------------------------------------------------------------------------------------

RATE = 22050

NOTES = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}


def freq(note):
    """A note name such as "A4", "C#5" or "Bb3" to its frequency."""
    name, rest = note[0], note[1:]
    shift = 0
    if rest.startswith("#"):
        shift, rest = 1, rest[1:]
    elif rest.startswith("b"):
        shift, rest = -1, rest[1:]
    return 440.0 * 2 ** ((NOTES[name] + shift + (int(rest) - 4) * 12) / 12)


def track(seconds):
    return [0.0] * int(seconds * RATE)


def put(buf, at, samples, gain=1.0):
    start = int(at * RATE)
    for i, v in enumerate(samples):
        j = start + i
        if j >= len(buf):
            break
        buf[j] += v * gain


def pluck(f, seconds, decay=3.0, harmonics=(1.0, 0.35, 0.12)):
    """A soft plucked note: a few harmonics under an exponential decay."""
    n = int(seconds * RATE)
    out = []
    attack = int(0.006 * RATE)
    for i in range(n):
        t = i / RATE
        v = sum(a * math.sin(2 * math.pi * f * (k + 1) * t) for k, a in enumerate(harmonics))
        env = math.exp(-decay * t) * min(1.0, i / attack)
        out.append(v * env)
    return out


def pad(f, seconds):
    """A soft held note with a slow swell."""
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        env = math.sin(math.pi * i / n) ** 0.8
        out.append(env * (math.sin(2 * math.pi * f * t) + 0.2 * math.sin(2 * math.pi * 2 * f * t)))
    return out


def noise(rng, seconds):
    return [rng.uniform(-1, 1) for _ in range(int(seconds * RATE))]


def lowpass(samples, cutoff):
    a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y, out = 0.0, []
    for v in samples:
        y += a * (v - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [v - l for v, l in zip(samples, low)]


def envelope(samples, attack, decay):
    """Exponential decay after a linear attack, both in seconds."""
    a = max(1, int(attack * RATE))
    return [v * min(1.0, i / a) * math.exp(-max(0, i - a) / RATE / decay) for i, v in enumerate(samples)]


def sweep(f0, f1, seconds, shape="sine"):
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        f = f0 + (f1 - f0) * i / n
        phase += 2 * math.pi * f / RATE
        if shape == "saw":
            out.append(((phase / (2 * math.pi)) % 1.0) * 2 - 1)
        else:
            out.append(math.sin(phase))
    return out


def finish(buf, peak, fade_in=0.005, fade_out=0.04):
    """Fades both ends and scales the loudest sample to `peak` of full scale."""
    n = len(buf)
    fi, fo = max(1, int(fade_in * RATE)), max(1, int(fade_out * RATE))
    for i in range(min(fi, n)):
        buf[i] *= i / fi
    for i in range(min(fo, n)):
        buf[n - 1 - i] *= i / fo
    top = max(abs(v) for v in buf) or 1.0
    return [v * peak / top for v in buf]


def save_wav(path, buf):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in buf)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with wave.open(tmp, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    os.replace(tmp, path)


def melody(buf, notes, beat, start=0.0, gain=1.0, decay=3.0):
    """Notes as (name or None, beats); each is plucked at its start."""
    t = start
    for name, beats in notes:
        if name:
            put(buf, t, pluck(freq(name), beats * beat + 0.4, decay), gain)
        t += beats * beat
    return t


def snd_typing():
    rng = random.Random(41)
    buf = track(1.0)
    t = 0.03
    while t < 0.92:
        click = envelope(highpass(noise(rng, 0.03), 1800), 0.0008, 0.004)
        put(buf, t, click, 0.6)
        put(buf, t, envelope(pluck(rng.uniform(1700, 2300), 0.02, 60, (1.0,)), 0.0005, 0.004), 0.25)
        put(buf, t, envelope(pluck(170, 0.03, 40, (1.0,)), 0.001, 0.008), 0.3)
        t += rng.uniform(0.09, 0.16)
    return finish(lowpass(buf, 6000), 0.5)


def snd_button():
    buf = track(0.12)
    put(buf, 0.0, pluck(1320, 0.12, 40, (1.0, 0.2)), 0.8)
    put(buf, 0.0, pluck(660, 0.1, 50, (1.0,)), 0.4)
    return finish(buf, 0.6, fade_out=0.02)


def snd_select():
    buf = track(7.0)
    beat = 0.25
    tune = [("E5", 1), ("G5", 1), ("A5", 2), ("G5", 1), ("E5", 1), ("D5", 2),
            ("C5", 1), ("D5", 1), ("E5", 1), ("G5", 1), ("E5", 4),
            ("A4", 1), ("C5", 1), ("D5", 2), ("E5", 1), ("D5", 1), ("C5", 4)]
    melody(buf, tune, beat, 0.05, 0.8)
    for k, root in enumerate(["C3", "A2", "F2", "G2", "C3", "A2"]):
        put(buf, 0.05 + k * 1.0, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.5)


def snd_end_warm():
    buf = track(4.0)
    beat = 0.2
    melody(buf, [("C5", 1), ("E5", 1), ("G5", 1), ("C6", 3), ("B5", 1), ("G5", 1), ("A5", 2), ("G5", 6)], beat, 0.03, 0.8, 2.5)
    for k, root in enumerate(["C3", "F3", "G3", "C3"]):
        put(buf, 0.03 + k * 0.95, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.6)


def snd_end_sad():
    buf = track(4.0)
    beat = 0.25
    melody(buf, [("A4", 1), ("C5", 1), ("E5", 2), ("D5", 1), ("C5", 1), ("B4", 2), ("A4", 6)], beat, 0.03, 0.8, 2.0)
    for k, root in enumerate(["A2", "F2", "E2", "A2"]):
        put(buf, 0.03 + k * 0.95, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.6)


def snd_market():
    rng = random.Random(42)
    buf = track(8.0)
    murmur = lowpass(lowpass(noise(rng, 8.0), 500), 500)
    for i, v in enumerate(murmur):
        buf[i] += v * 1.5 * (0.7 + 0.3 * math.sin(i / RATE * 1.3))
    beat = 0.3
    tune = [("G4", 1), ("A4", 1), ("C5", 1), ("D5", 1), ("E5", 2), ("D5", 1), ("C5", 1),
            ("A4", 2), ("G4", 2), ("C5", 1), ("D5", 1), ("E5", 1), ("G5", 1), ("E5", 2), ("D5", 2),
            ("C5", 4)]
    melody(buf, tune, beat, 0.2, 0.6)
    for k in range(26):  # light percussion on the beat
        hit = envelope(highpass(noise(rng, 0.05), 3000), 0.001, 0.012)
        put(buf, 0.2 + k * beat, hit, 0.25)
    return finish(buf, 0.89, fade_in=0.3, fade_out=0.8)


def snd_rain():
    rng = random.Random(43)
    buf = lowpass(highpass(noise(rng, 8.0), 400), 3500)
    buf = [v * 0.5 for v in buf]
    for _ in range(260):  # drops
        drop = envelope(pluck(rng.uniform(900, 2400), 0.04, 80, (1.0,)), 0.001, 0.01)
        put(buf, rng.uniform(0, 7.9), drop, rng.uniform(0.1, 0.35))
    return finish(buf, 0.89, fade_in=0.5, fade_out=0.8)


def snd_snow():
    rng = random.Random(44)
    wind = lowpass(lowpass(noise(rng, 6.0), 300), 300)
    buf = [v * (0.5 + 0.5 * math.sin(i / RATE * 0.9) ** 2) for i, v in enumerate(wind)]
    for k, note in enumerate(["E6", "B5", "G6", "E6"]):
        put(buf, 0.8 + k * 1.3, pluck(freq(note), 1.2, 3.0, (1.0,)), 0.05)
    return finish(buf, 0.89, fade_in=0.8, fade_out=1.0)


def snd_payment():
    buf = track(1.6)
    put(buf, 0.02, pluck(freq("E6"), 0.8, 5, (1.0, 0.3)), 0.8)
    put(buf, 0.28, pluck(freq("C6"), 1.2, 4, (1.0, 0.3)), 0.8)
    put(buf, 0.28, pluck(freq("G5"), 1.2, 4, (1.0,)), 0.4)
    return finish(buf, 0.89, fade_out=0.2)


def snd_chop():
    rng = random.Random(45)
    buf = track(0.9)
    put(buf, 0.01, envelope(sweep(180, 60, 0.3), 0.002, 0.08), 1.0)
    put(buf, 0.01, envelope(highpass(noise(rng, 0.2), 1200), 0.001, 0.03), 0.6)
    put(buf, 0.12, envelope(lowpass(noise(rng, 0.5), 1500), 0.01, 0.12), 0.35)  # the melon splitting
    return finish(buf, 0.89, fade_out=0.1)


def snd_motorbike():
    rng = random.Random(46)
    seconds = 4.0
    n = int(seconds * RATE)
    engine = sweep(105, 78, seconds, "saw")  # the pitch falls as it passes
    hum = lowpass(engine, 900)
    rough = lowpass(noise(rng, seconds), 700)
    buf = []
    for i in range(n):
        t = i / n
        loud = math.exp(-((t - 0.45) / 0.2) ** 2)
        buf.append((hum[i] + 0.3 * rough[i]) * loud * (1 + 0.25 * math.sin(2 * math.pi * 23 * i / RATE)))
    return finish(buf, 0.89, fade_in=0.2, fade_out=0.3)


def snd_scale():
    rng = random.Random(47)
    buf = track(1.3)
    for at in (0.02, 0.18):
        for f, g in ((620, 1.0), (1430, 0.6), (2270, 0.4), (3150, 0.25)):  # a metal pan's uneven partials
            put(buf, at, pluck(f, 1.0, 6, (1.0,)), g)
        put(buf, at, envelope(highpass(noise(rng, 0.05), 2000), 0.001, 0.01), 0.5)
    return finish(buf, 0.89, fade_out=0.2)


def snd_fight():
    rng = random.Random(48)
    buf = track(2.2)
    for k, at in enumerate((0.05, 0.42, 0.6, 1.05, 1.5)):
        put(buf, at, envelope(sweep(140, 50, 0.2), 0.002, 0.05), 1.0)
        put(buf, at, envelope(lowpass(noise(rng, 0.15), 1800), 0.002, 0.03), 0.7)
        if k % 2 == 0:
            put(buf, at + 0.1, envelope(highpass(noise(rng, 0.25), 800), 0.02, 0.08), 0.3)  # scuffle
    return finish(buf, 0.89, fade_out=0.2)


def snd_eating():
    rng = random.Random(49)
    buf = track(1.6)
    for at in (0.05, 0.55, 1.0):
        for j in range(6):  # a bite is a run of small crunches
            put(buf, at + j * 0.025, envelope(highpass(lowpass(noise(rng, 0.06), 4000), 900), 0.002, 0.015), rng.uniform(0.4, 0.8))
        put(buf, at + 0.2, envelope(lowpass(noise(rng, 0.2), 700), 0.02, 0.06), 0.3)  # juice
    return finish(buf, 0.89, fade_out=0.15)


def snd_ambulance():
    seconds = 4.0
    n = int(seconds * RATE)
    phase, buf = 0.0, []
    for i in range(n):
        t = i / RATE
        f = 960 if int(t / 0.5) % 2 == 0 else 770
        phase += 2 * math.pi * f / RATE
        v = math.sin(phase) + 0.3 * math.sin(2 * phase)
        buf.append(v * (0.3 + 0.7 * i / n))  # coming closer
    return finish(lowpass(buf, 3000), 0.89, fade_in=0.1, fade_out=0.3)


# ---------------------------------------------------------------------------------------------

SOUNDS = {
    "Music/敲键盘.wav": snd_typing,
    "Music/按钮.wav": snd_button,
    "Music/选择角色.wav": snd_select,
    "Music/结局-温暖.wav": snd_end_warm,
    "Music/结局-遗憾.wav": snd_end_sad,
    "Music/市场背景乐.wav": snd_market,
    "Music/下雨的音效.wav": snd_rain,
    "Music/下雪.wav": snd_snow,
    "Music/支付宝到账100元.wav": snd_payment,
    "Music/劈西瓜.wav": snd_chop,
    "Music/摩托车开过.wav": snd_motorbike,
    "Music/翻秤的声音.wav": snd_scale,
    "Music/打架的音效.wav": snd_fight,
    "Music/吃西瓜的声音.wav": snd_eating,
    "Music/救护车.wav": snd_ambulance,
}


def main(argv):
    parser = argparse.ArgumentParser(description="Writes the game's generated pictures and sounds.")
    parser.add_argument("--out", default=os.path.join(HERE, "..", "content"), help="the content folder to write into")
    parser.add_argument("--only", default="", help="write only the files whose path contains this text")
    args = parser.parse_args(argv)
    out = os.path.abspath(args.out)
    if not os.path.isdir(out):
        print("make_assets: the content folder '%s' does not exist" % out, file=sys.stderr)
        return 2
    pictures = [(rel, make) for rel, make in sorted(picture_list().items()) if args.only in rel + ".png"]
    missing = [tool for tool in RENDER if shutil.which(tool) is None]
    if pictures and missing:
        print("make_assets: %s not found (apt-get install librsvg2-bin optipng)" % " and ".join(missing), file=sys.stderr)
        return 2
    failed = 0
    with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        jobs = {pool.submit(render, rel, make, out): rel for rel, make in pictures}
        for job in concurrent.futures.as_completed(jobs):
            try:
                path = job.result()
                print("%8d  %s.png" % (os.path.getsize(path), jobs[job]))
            except (subprocess.CalledProcessError, OSError) as e:
                failed += 1
                print("make_assets: %s.png failed: %s" % (jobs[job], e), file=sys.stderr)
    for rel, make in SOUNDS.items():
        if args.only not in rel:
            continue
        path = os.path.join(out, *rel.split("/"))
        save_wav(path, make())
        print("%8d  %s" % (os.path.getsize(path), rel))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
