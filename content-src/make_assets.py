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
    """A portrait that fades out over its lowest part, which the dialog box covers, so no edge shows through."""
    s = Svg(600, 900)
    s.defs.append('<linearGradient id="fade" x1="0" y1="0" x2="0" y2="900" gradientUnits="userSpaceOnUse">'
                  '<stop offset="0.8" stop-color="#ffffff"/><stop offset="1" stop-color="#000000"/></linearGradient>'
                  '<mask id="fadeout"><rect width="600" height="900" fill="url(#fade)"/></mask>')
    s.open(mask="url(#fadeout)")
    people.figure(s, who, mood)
    s.close()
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
    """Two short soft notes, the second a fifth above the first."""
    buf = track(0.16)
    for at, f in ((0.0, 1046.5), (0.045, 1568.0)):
        put(buf, at, envelope(pluck(f, 0.1, 30, (1.0, 0.25)), 0.002, 0.03), 0.8)
    put(buf, 0.0, envelope(highpass(noise(random.Random(40), 0.01), 3000), 0.0005, 0.002), 0.2)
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
    """A murmuring crowd with distant vendors' calls and a gentle tune; it loops."""
    rng = random.Random(42)
    seconds, over = 8.0, 0.6
    buf = track(seconds + over)
    n = len(buf)
    for _ in range(7):  # each voice of the murmur is band-limited noise spoken in syllables
        voice = lowpass(highpass(noise(rng, seconds + over), 250), 1100)
        rate, phase = rng.uniform(3.5, 6.0), rng.uniform(0, 6.3)
        for i in range(n):
            syl = max(0.0, math.sin(2 * math.pi * rate * i / RATE + phase + 0.8 * math.sin(i / RATE * 1.7)))
            buf[i] += voice[i] * syl * 0.9
    for at, f0, f1 in ((0.9, 260, 200), (3.4, 300, 240), (5.6, 240, 280), (7.1, 280, 210)):  # distant calls
        call = vowel_call(rng, f0, f1, 0.7)
        put(buf, at, call, 0.35)
        put(buf, at + 0.18, call, 0.12)  # its echo off the houses
    tune = [("G4", 1), ("A4", 1), ("C5", 1), ("D5", 1), ("E5", 2), ("D5", 1), ("C5", 1),
            ("A4", 2), ("G4", 2), ("C5", 1), ("D5", 1), ("E5", 1), ("G5", 1), ("E5", 2), ("D5", 2),
            ("C5", 4)]
    melody(buf, tune, 0.3, 0.1, 0.35)
    return make_loop(buf, seconds, over, 0.8)

def snd_rain():
    """Heavy rain: a hiss, a low roar and drops on the tarp; it loops."""
    rng = random.Random(43)
    seconds, over = 8.0, 0.5
    hiss = lowpass(highpass(noise(rng, seconds + over), 500), 3800)
    roar = lowpass(lowpass(noise(rng, seconds + over), 260), 260)
    buf = [h * 0.45 + r * 2.2 for h, r in zip(hiss, roar)]
    for _ in range(320):  # drops: short pitched ticks, some dull taps on the tarp
        at = rng.uniform(0, seconds + over - 0.05)
        if rng.random() < 0.6:
            put(buf, at, envelope(pluck(rng.uniform(900, 2600), 0.04, 80, (1.0,)), 0.001, 0.008), rng.uniform(0.08, 0.3))
        else:
            put(buf, at, envelope(lowpass(noise(rng, 0.04), 900), 0.001, 0.01), rng.uniform(0.3, 0.8))
    return make_loop(buf, seconds, over, 0.8)

def snd_snow():
    """Soft winter wind rising and falling, with a few faint chimes; it loops."""
    rng = random.Random(44)
    seconds, over = 6.0, 0.6
    wind = lowpass(lowpass(noise(rng, seconds + over), 320), 320)
    whistle = lowpass(highpass(noise(rng, seconds + over), 700), 900)
    buf = []
    for i, (v, w) in enumerate(zip(wind, whistle)):
        t = i / RATE
        gust = 0.55 + 0.45 * math.sin(2 * math.pi * t * 2 / seconds) * math.sin(2 * math.pi * t * 3 / seconds + 1.0)
        buf.append(v * 1.6 * gust + w * 0.25 * gust * gust)
    for k, note in enumerate(["E6", "B5", "G6", "E6"]):
        put(buf, 0.5 + k * 1.35, pluck(freq(note), 1.2, 3.0, (1.0,)), 0.04)
    return make_loop(buf, seconds, over, 0.8)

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
    """A motorbike passing close by: its engine note drops through the Doppler shift as it goes past."""
    rng = random.Random(46)
    seconds, speed, closest, passing, c = 4.0, 18.0, 3.0, 1.9, 343.0
    n = int(seconds * RATE)
    rough = lowpass(noise(rng, seconds), 600)
    phase, buf, y = 0.0, [], 0.0
    for i in range(n):
        t = i / RATE
        x = speed * (t - passing)
        r = math.hypot(x, closest)
        towards = -speed * x / r  # the speed at which the bike comes nearer
        f = 92.0 * (1 + 0.03 * math.sin(2 * math.pi * 0.7 * t)) * c / (c - towards)
        phase += 2 * math.pi * f / RATE
        v = sum(math.sin(k * phase) / k for k in range(1, 9))  # a buzzing engine note rich in harmonics
        v += 0.8 * (1 if math.sin(phase / 2) > 0.6 else 0)  # the firing of the cylinder
        v += 1.2 * rough[i]
        bright = 1 - math.exp(-2 * math.pi * (600 + 3000 * closest / r) / RATE)  # far away only the low part carries
        y += bright * (v - y)
        buf.append(y * closest / r)
    return finish(buf, 0.89, fade_in=0.3, fade_out=0.3)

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
    """An ambulance siren coming closer and driving past, its two notes shifted by its speed."""
    seconds, speed, closest, passing, c = 4.0, 14.0, 6.0, 2.8, 343.0
    n = int(seconds * RATE)
    phase, buf = 0.0, []
    for i in range(n):
        t = i / RATE
        x = speed * (t - passing)
        r = math.hypot(x, closest)
        towards = -speed * x / r
        base = 960 if int(t / 0.55) % 2 == 0 else 770
        f = base * c / (c - towards)
        phase += 2 * math.pi * f / RATE
        v = math.sin(phase) + 0.35 * math.sin(2 * phase) + 0.15 * math.sin(3 * phase)
        buf.append(v * closest / r)
    return finish(lowpass(buf, 3200), 0.89, fade_in=0.1, fade_out=0.3)


def vowel_call(rng, f0, f1, seconds):
    """A distant voice calling one long vowel: a gliding buzz shaped by two resonances."""
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        u = i / n
        phase += 2 * math.pi * (f0 + (f1 - f0) * u) / RATE
        out.append(((phase / (2 * math.pi)) % 1.0) * 2 - 1)
    formant = highpass(lowpass(out, 1200), 300)
    return [v * math.sin(math.pi * i / n) ** 0.6 for i, v in enumerate(formant)]


def make_loop(buf, seconds, over, peak):
    """Folds the last `over` seconds over the start so the end runs on into the start without a seam, then
    starts the loop at its quietest sample, so that it also begins and ends softly when played once."""
    n, x = int(seconds * RATE), int(over * RATE)
    out = buf[:n]
    for i in range(x):
        g = i / x  # equal power: the two overlapping noises do not dip in loudness
        out[i] = buf[i] * math.sqrt(g) + buf[n + i] * math.sqrt(1 - g)
    top = max(abs(v) for v in out) or 1.0
    cut = min(range(n), key=lambda i: abs(out[i]) + abs(out[i - 1]))
    out = out[cut:] + out[:cut]
    return [v * peak / top for v in out]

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
