#!/usr/bin/env python3
"""Composes and renders the background music, assets/Sound/bgm1.ogg to bgm18.ogg.

Each tune is calm temple music in a Chinese pentatonic mode: a low drone, a melody on zither, flute or
chime bells, a soft accompaniment, the wooden fish keeping the beat and bells marking the phrases, all in
a stone-hall reverb. Everything follows from the tune's number (its seed), so a run gives the same music.

The player waits 20 to 30 s of silence after each clip, checking every 10 s, so each tune ends about a
second before a whole ten seconds: the silence after it is then close to 20 s.

Needs numpy (Debian: python3-numpy) and vorbis-tools (oggenc, oggdec). Run from anywhere: python3 tools/music/make_music.py
"""

import argparse
import importlib.util
import os
import shutil
import subprocess
import sys
import tempfile
import wave


def check_dependencies():
    """Names every missing piece before the minutes of rendering, not in a traceback after them."""
    missing = []
    if importlib.util.find_spec("numpy") is None:
        missing.append("the Python module numpy (Debian: python3-numpy; or pip install numpy)")
    for tool in ("oggenc", "oggdec"):
        if shutil.which(tool) is None:
            missing.append(f"the program {tool} (Debian: vorbis-tools)")
    if missing:
        raise SystemExit("make_music.py cannot run; it needs " + ", and ".join(missing))


check_dependencies()

import numpy as np  # noqa: E402  (after the check, which names the package when it is missing)

import synth  # noqa: E402
from synth import RATE  # noqa: E402

TUNES = 18
SEED = 20261227
# Whole tens of seconds per tune; each plays one second less (see above).
TENS = [9, 11, 10, 12, 9, 11, 10, 12, 10, 9, 11, 12, 10, 11, 9, 12, 10, 11]
MARGIN = 1.0
CODA = 8.0  # the last bell's ring and the fade
QUALITY = "2"

# Pentatonic modes that hold a fifth above their final: gong, shang, zhi, yu.
MODES = {
    "gong": [0, 2, 4, 7, 9],
    "shang": [0, 2, 5, 7, 10],
    "zhi": [0, 2, 5, 7, 9],
    "yu": [0, 3, 5, 7, 10],
}
LEADS = ["zither", "flute", "chime"]

# Rhythms of one 4-beat bar, in beats: mostly long notes; cadences end on a long one.
BAR_RHYTHMS = [[4], [2, 2], [3, 1], [1, 1, 2], [2, 1, 1], [1.5, 0.5, 2], [1, 1, 1, 1], [2, 1.5, 0.5], [1, 3]]
BAR_WEIGHTS = [0.06, 0.2, 0.14, 0.16, 0.12, 0.1, 0.07, 0.08, 0.07]
CADENCES = [[4], [2, 2], [1, 3], [1, 1, 2]]

TARGET_RMS_DB = -20.0
PEAK_LIMIT = 0.85  # about -1.4 dBFS, room for the encoder's ripple


class Tune:
    def __init__(self, number):
        self.number = number
        self.rng = np.random.default_rng(SEED + number)
        rng = self.rng
        self.mode_name = list(MODES)[(number - 1) % len(MODES)]
        self.mode = MODES[self.mode_name]
        self.lead = LEADS[(number - 1) % len(LEADS)]
        self.tonic = int(rng.integers(55, 62))  # the mode's final, G3 to F#4; melodies sit an octave above
        self.length = TENS[number - 1] * 10 - MARGIN
        # A tempo at which two bars of opening and whole 4-bar phrases fill the tune up to its coda.
        fits = [k for k in range(2, 16) if 56 <= 240 * (2 + 4 * k) / (self.length - CODA) <= 76]
        self.phrases = int(rng.choice(fits))
        self.beat = (self.length - CODA) / (2 + 4 * self.phrases) / 4
        self.bpm = 60.0 / self.beat
        self.accompaniment = str(rng.choice(["pulse", "arpeggio", "sparse"]))
        self.fish_every = int(rng.choice([1, 1, 2]))
        self.fifth = self.mode.index(7)
        self.events = []  # (seconds, voice, parameters)

    def pitch(self, degree, octave_shift=0):
        octave, step = divmod(degree, 5)
        return self.tonic + 12 * (octave + octave_shift) + self.mode[step]


def choose(rng, options, weights=None):
    return options[int(rng.choice(len(options), p=weights))]


def make_theme(tune, end_degree, start_degree):
    """A 4-bar phrase: (beat, beats, degree) notes walking mostly by step, ending on end_degree."""
    rng = tune.rng
    rhythm = [choose(rng, BAR_RHYTHMS, BAR_WEIGHTS) for _ in range(3)] + [choose(rng, CADENCES)]
    notes, beat, degree = [], 0.0, start_degree
    durations = [d for bar in rhythm for d in bar]
    for i, d in enumerate(durations):
        if i == len(durations) - 1:
            degree = end_degree
        elif i == len(durations) - 2:
            degree = int(np.clip(end_degree + choose(rng, [-1, 1, 2]), -2, 8))
        elif i > 0:
            degree += choose(rng, [-2, -1, 0, 1, 2], [0.12, 0.34, 0.08, 0.34, 0.12])
            degree = int(np.clip(degree, -2, 8))
        notes.append((beat, d, degree))
        beat += d
    return notes


def vary(tune, theme, end_degree):
    """The phrase again with its last two bars moved: a new turn towards a new end."""
    rng = tune.rng
    shift = choose(rng, [-1, 1, 1, 2])
    out = []
    for i, (beat, d, degree) in enumerate(theme):
        if beat >= 8 and i < len(theme) - 1:
            degree = int(np.clip(degree + shift, -2, 8))
        out.append((beat, d, degree))
    beat, d, _ = out[-1]
    out[-1] = (beat, d, end_degree)
    return out


def phrase_plan(tune, phrases):
    """Which phrase comes when: a theme, its answer, a second theme, a calm interlude, and the theme to close."""
    fifth, home = tune.fifth, 5
    a = make_theme(tune, home, tune.rng.integers(2, 6))
    a_answer = vary(tune, a, fifth)
    b = make_theme(tune, fifth + 5, tune.rng.integers(4, 8))
    b_answer = vary(tune, b, home)
    c = make_theme(tune, 3, tune.rng.integers(1, 5))
    cycle = [a, a_answer, b, b_answer, None, c, a_answer, b, a]
    plan = [cycle[i % len(cycle)] for i in range(phrases - 1)] + [a]
    if phrases >= 5 and plan[-2] is None:
        plan[-2] = b_answer
    return plan


def compose(tune):
    """Lays out the tune's events on the clock."""
    rng, beat = tune.rng, tune.beat
    bar = 4 * beat
    phrases = tune.phrases
    melody_start = 2 * bar
    ev = tune.events

    ev.append((0.05, "temple_bell", synth.midi_hz(tune.tonic - 12)))
    ev.append((bar * 0.5, "bowl", synth.midi_hz(tune.tonic + 24)))
    for i, notes in enumerate(phrase_plan(tune, phrases)):
        start = melody_start + i * 4 * bar
        if i % 2 == 0:
            ev.append((start, "bowl", synth.midi_hz(tune.pitch(int(rng.choice([0, tune.fifth])), 2))))
        lead = tune.lead
        if notes is None:
            # The interlude: the lead rests and chime bells ring the mode slowly.
            notes = [(b * 2.0, 2.0, int(d)) for b, d in enumerate(rng.integers(2, 9, 8))]
            lead = "chime"
        arc = [0.8 + 0.25 * np.sin(np.pi * b / 16.0) for b, _, _ in notes]
        for (b, d, degree), level in zip(notes, arc):
            when = start + b * beat + rng.normal(0, 0.008)
            ev.append((max(when, 0.0), lead, (synth.midi_hz(tune.pitch(degree)), d * beat, level * rng.uniform(0.9, 1.05))))
        accompany(tune, start, 4)
        for k in range(0, 16, tune.fish_every):
            accent = 1.0 if k % 4 == 0 else 0.6
            ev.append((start + k * beat + rng.normal(0, 0.004), "fish", accent * rng.uniform(0.85, 1.0)))
    end = melody_start + phrases * 4 * bar
    ev.append((end + 0.2 * beat, "temple_bell", synth.midi_hz(tune.tonic - 12)))
    ev.append((end + 1.5 * beat, "bowl", synth.midi_hz(tune.tonic + 24)))
    tune.drone_end = end + 3.0


def accompany(tune, start, bars):
    """A soft low zither (or chimes under a zither lead) on the chord of the final and its fifth."""
    rng, beat, fifth = tune.rng, tune.beat, tune.fifth
    voice = "chime_low" if tune.lead == "zither" else "zither_low"
    patterns = {
        "pulse": [(0, 0), (2, fifth)],
        "arpeggio": [(0, 0), (1, fifth), (2, 5), (3, fifth)],
        "sparse": [(0, 0)],
    }
    for bar in range(bars):
        for b, degree in patterns[tune.accompaniment]:
            if tune.accompaniment == "sparse" and bar % 2 == 1:
                degree = fifth
            when = start + (4 * bar + b) * beat + rng.normal(0, 0.006)
            level = 0.9 if b == 0 else 0.7
            tune.events.append((when, voice, (synth.midi_hz(tune.pitch(degree)), 2 * beat, level)))


VOICE_LEVELS = {"zither": 0.32, "flute": 0.26, "chime": 0.26, "zither_low": 0.14, "chime_low": 0.10,
                "fish": 0.16, "bowl": 0.10, "temple_bell": 0.22}
REVERB_SENDS = {"zither": 0.35, "flute": 0.4, "chime": 0.45, "zither_low": 0.3, "chime_low": 0.4,
                "fish": 0.3, "bowl": 0.5, "temple_bell": 0.4, "drone": 0.15}


def sound(tune, voice, params):
    rng = tune.rng
    if voice in ("zither", "zither_low"):
        freq, held, level = params
        return level * synth.zither(freq, held, rng, vibrato=0.004 if voice == "zither" else 0.0)
    if voice == "flute":
        freq, held, level = params
        return level * synth.flute(freq, held, rng)
    if voice in ("chime", "chime_low"):
        freq, _, level = params
        return level * synth.chime(freq, rng)
    if voice == "fish":
        return params * synth.wooden_fish(720.0 + 40.0 * (tune.number % 4), rng)
    if voice == "bowl":
        return synth.bowl(params, rng)
    if voice == "temple_bell":
        return synth.temple_bell(params, rng)
    raise ValueError(voice)


def render(tune):
    n = int(round(tune.length * RATE))
    dry, send = np.zeros(n), np.zeros(n)

    def add(at, samples, voice):
        i = int(at * RATE)
        if i >= n:
            return
        part = samples[: n - i] * VOICE_LEVELS.get(voice, 1.0)
        dry[i: i + len(part)] += part
        send[i: i + len(part)] += part * REVERB_SENDS[voice]

    for at, voice, params in sorted(tune.events, key=lambda e: (e[0], e[1])):
        add(at, sound(tune, voice, params), voice)
    t = synth.seconds(n)
    drone_env = synth.ramp_in(t, 4.0) * np.clip((tune.drone_end - t) / 6.0, 0.0, 1.0)
    drone = 0.075 * synth.drone(synth.midi_hz(tune.tonic - 12), n, tune.rng) * drone_env
    dry += drone
    send += drone * REVERB_SENDS["drone"]

    mix = dry + synth.reverb(send, tune.rng)
    mix = synth.fft_filter(mix, synth.highpass(35.0))
    fade = np.clip((tune.length - t) / 2.5, 0.0, 1.0)
    mix *= (0.5 - 0.5 * np.cos(np.pi * fade)) * synth.ramp_in(t, 0.02)
    gain = 10 ** (TARGET_RMS_DB / 20) / np.sqrt(np.mean(mix ** 2))
    gain = min(gain, PEAK_LIMIT / np.max(np.abs(mix)))
    return mix * gain


def stats(x):
    """Peak and RMS in dBFS, DC offset, the longest near-silent stretch before the fade, and the tail level."""
    window = RATE // 10
    body = x[: len(x) - 3 * RATE]
    blocks = body[: len(body) // window * window].reshape(-1, window)
    quiet = np.sqrt(np.mean(blocks ** 2, axis=1)) < 10 ** (-50 / 20)
    longest = run = 0
    for q in quiet:
        run = run + 1 if q else 0
        longest = max(longest, run)
    return {
        "peak_db": 20 * np.log10(np.max(np.abs(x)) + 1e-12),
        "rms_db": 10 * np.log10(np.mean(x ** 2) + 1e-12),
        "dc": float(np.mean(x)),
        "quiet_s": longest * window / RATE,
        "end_db": 20 * np.log10(np.max(np.abs(x[-RATE // 20:])) + 1e-12),
    }


def check(name, s):
    problems = []
    if s["peak_db"] > -0.5:
        problems.append(f"peak {s['peak_db']:.1f} dBFS clips")
    if not -26.0 <= s["rms_db"] <= -16.0:
        problems.append(f"RMS {s['rms_db']:.1f} dBFS outside -26..-16")
    if abs(s["dc"]) > 1e-3:
        problems.append(f"DC offset {s['dc']:.4f}")
    if s["quiet_s"] > 1.5:
        problems.append(f"{s['quiet_s']:.1f} s of silence inside")
    if s["end_db"] > -50.0:
        problems.append(f"does not fade out ({s['end_db']:.1f} dBFS at the end)")
    if problems:
        raise SystemExit(f"{name}: " + "; ".join(problems))


def write_wav(path, x):
    pcm = np.clip(np.round(x * 32767), -32768, 32767).astype("<i2")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(pcm.tobytes())


def read_wav(path):
    with wave.open(path, "rb") as w:
        assert (w.getnchannels(), w.getframerate()) == (1, RATE), path
        return np.frombuffer(w.readframes(w.getnframes()), "<i2").astype(np.float64) / 32768.0


def encode(wav, ogg, number):
    # A fixed stream serial: oggenc otherwise picks a random one and the file changes on every run.
    subprocess.run(["oggenc", "-Q", "-q", QUALITY, "--serial", str(number), "-t", f"bgm{number}", "-o", ogg, wav], check=True)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--out", default=os.path.join(here, "..", "..", "assets", "Sound"))
    parser.add_argument("--only", type=int, nargs="*", help="tune numbers to make (default: all)")
    parser.add_argument("--wav", action="store_true", help="keep the rendered WAVs beside the OGGs")
    args = parser.parse_args()
    out = os.path.abspath(args.out)
    os.makedirs(out, exist_ok=True)
    total_seconds, total_bytes = 0.0, 0
    with tempfile.TemporaryDirectory() as tmp:
        for number in args.only or range(1, TUNES + 1):
            tune = Tune(number)
            compose(tune)
            x = render(tune)
            name = f"bgm{number}"
            check(name, stats(x))
            wav = os.path.join(out if args.wav else tmp, name + ".wav")
            ogg = os.path.join(out, name + ".ogg")
            write_wav(wav, x)
            encode(wav, ogg, number)
            decoded_path = os.path.join(tmp, name + ".decoded.wav")
            subprocess.run(["oggdec", "-Q", "-o", decoded_path, ogg], check=True)
            decoded = read_wav(decoded_path)
            if abs(len(decoded) - len(x)) > 1:
                raise SystemExit(f"{name}: decodes to {len(decoded)} samples, rendered {len(x)}")
            s = stats(decoded)
            check(name + ".ogg", s)
            size = os.path.getsize(ogg)
            total_seconds += tune.length
            total_bytes += size
            print(f"{name}: {tune.length:5.1f} s  {tune.mode_name:5s} {tune.lead:6s} {tune.bpm:.0f} bpm  "
                  f"peak {s['peak_db']:5.1f} dBFS  RMS {s['rms_db']:5.1f} dBFS  {size / 1024:5.0f} KiB")
    print(f"total: {total_seconds:.0f} s of music, {total_bytes / 1024 / 1024:.2f} MiB")


if __name__ == "__main__":
    sys.exit(main())
