"""Instruments and effects for the background music: plain numpy, mono, float samples at RATE.

Every function that needs randomness takes a numpy Generator, so a tune is fixed by its seed.
"""

import numpy as np

RATE = 22050
TAU = 2 * np.pi


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def seconds(n):
    return np.arange(n) / RATE


def ramp_in(t, attack):
    """0 to 1 over the attack, raised-cosine shaped so the start does not click."""
    x = np.clip(t / attack, 0.0, 1.0)
    return 0.5 - 0.5 * np.cos(np.pi * x)


def ramp_out(t, release):
    """1 to 0 over the last `release` seconds of t: a sound cut off while ringing would click."""
    return ramp_in(t[-1] - t, release)


def fft_filter(x, gain):
    """Filters x through gain(frequencies in Hz) in one FFT pass (zero phase)."""
    n = len(x)
    size = 1 << int(np.ceil(np.log2(max(n, 2))))
    spectrum = np.fft.rfft(x, size)
    spectrum *= gain(np.fft.rfftfreq(size, 1.0 / RATE))
    return np.fft.irfft(spectrum, size)[:n]


def lowpass(cutoff, order=2):
    return lambda f: 1.0 / np.sqrt(1.0 + (f / cutoff) ** (2 * order))


def highpass(cutoff, order=2):
    return lambda f: 1.0 / np.sqrt(1.0 + (cutoff / np.maximum(f, 1e-6)) ** (2 * order))


def bandpass(low, high, order=2):
    lo, hi = highpass(low, order), lowpass(high, order)
    return lambda f: lo(f) * hi(f)


def partials(t, freq, table, phases):
    """A struck body: (frequency ratio, amplitude, decay seconds) per partial, dropped above the band."""
    out = np.zeros_like(t)
    for (ratio, amp, decay), phase in zip(table, phases):
        f = freq * ratio
        if f < RATE * 0.45:
            out += amp * np.exp(-t / decay) * np.sin(TAU * f * t + phase)
    return out


def zither(freq, held, rng, vibrato=0.0):
    """A plucked silk string (guzheng-like): harmonics decaying faster the higher they are, damped when
    the note is let go, with the left-hand press vibrato on long notes."""
    t = seconds(int((held + 1.2) * RATE))
    f = np.full(len(t), freq)
    if vibrato > 0 and held > 0.8:
        depth = vibrato * np.clip((t - 0.35) / 0.8, 0.0, 1.0)
        f = f * (1.0 + depth * np.sin(TAU * 5.0 * t + rng.uniform(0, TAU)))
    phase = TAU * np.cumsum(f) / RATE
    pluck_at = rng.uniform(0.12, 0.2)
    out = np.zeros_like(t)
    for k in range(1, 24):
        stretch = np.sqrt(1.0 + 1.5e-4 * k * k)
        if freq * k * stretch > RATE * 0.42:
            break
        amp = abs(np.sin(np.pi * k * pluck_at)) / k ** 1.15
        decay = 2.2 * (262.0 / freq) ** 0.35 / (1.0 + 0.45 * (k - 1))
        out += amp * np.exp(-t / decay) * np.sin(k * stretch * phase)
    damp = np.where(t > held, np.exp(-(t - held) / 0.18), 1.0)
    return out * damp * ramp_in(t, 0.003) * ramp_out(t, 0.3) / 1.6


def flute(freq, held, rng):
    """A soft end-blown bamboo flute (xiao-like): a breathy, nearly pure tone with a slow swell and vibrato."""
    release = 0.3
    t = seconds(int((held + release) * RATE))
    depth = 0.0045 * np.clip((t - 0.4) / 0.7, 0.0, 1.0)
    f = freq * (1.0 + depth * np.sin(TAU * 4.6 * t + rng.uniform(0, TAU)))
    phase = TAU * np.cumsum(f) / RATE
    tone = np.sin(phase) + 0.22 * np.sin(2 * phase) + 0.06 * np.sin(3 * phase) + 0.02 * np.sin(4 * phase)
    breath = fft_filter(rng.standard_normal(len(t)), bandpass(freq * 0.9, freq * 2.5, order=4))
    breath *= 0.04 / (np.std(breath) + 1e-9)
    chiff = 1.0 + 2.0 * np.exp(-t / 0.06)
    swell = 0.85 + 0.15 * np.clip(t / max(held, 0.1), 0.0, 1.0)
    env = ramp_in(t, 0.1) * swell * np.clip((held + release - t) / release, 0.0, 1.0) ** 1.5
    return (tone + breath * chiff) * env / 1.3


CHIME = [(1.0, 1.0, 2.6), (2.76, 0.32, 0.9), (5.40, 0.12, 0.4), (8.93, 0.05, 0.2)]


def chime(freq, rng):
    """A small bronze chime bell, struck softly: a sweet fundamental and a few quickly fading overtones."""
    t = seconds(int(4.0 * RATE))
    phases = rng.uniform(0, TAU, len(CHIME))
    out = partials(t, freq, CHIME, phases)
    out += 0.25 * np.exp(-t / 2.0) * np.sin(TAU * (freq + 0.9) * t)  # a slow beat of the near-twin mode
    return out * ramp_in(t, 0.002) * ramp_out(t, 1.5) / 1.4


BOWL = [(1.0, 1.0, 7.0), (2.71, 0.45, 3.5), (5.15, 0.18, 1.6), (8.5, 0.05, 0.7)]


def bowl(freq, rng):
    """A singing bowl / hand bell of the prayer hall: long shimmering ring from two slightly split modes."""
    t = seconds(int(8.0 * RATE))
    phases = rng.uniform(0, TAU, len(BOWL))
    split = [(r * 1.0021, a * 0.7, d) for r, a, d in BOWL]
    out = partials(t, freq, BOWL, phases) + partials(t, freq, split, phases[::-1])
    return out * ramp_in(t, 0.004) * ramp_out(t, 1.5) / 2.2


TEMPLE_BELL = [(0.5, 0.55, 9.0), (1.0, 1.0, 7.0), (1.19, 0.45, 5.0), (1.5, 0.3, 4.0), (2.0, 0.45, 3.5),
               (2.52, 0.25, 2.5), (3.0, 0.2, 2.0), (4.16, 0.12, 1.2), (5.43, 0.08, 0.8)]


def temple_bell(freq, rng):
    """The big bronze bell, struck with a wooden beam: a dull thump and a long low hum."""
    length = 10.0
    t = seconds(int(length * RATE))
    phases = rng.uniform(0, TAU, len(TEMPLE_BELL))
    warble = [(r * 1.0015, a * 0.5, d) for r, a, d in TEMPLE_BELL]
    out = partials(t, freq, TEMPLE_BELL, phases) + partials(t, freq, warble, phases[::-1])
    thump = fft_filter(rng.standard_normal(len(t)) * np.exp(-t / 0.03), lowpass(400.0))
    out += thump * 2.0
    return out * ramp_in(t, 0.006) * ramp_out(t, 2.0) / 2.5


def wooden_fish(freq, rng):
    """The wooden fish (muyu): a short hollow knock whose pitch drops as it sounds, with a soft click."""
    t = seconds(int(0.3 * RATE))
    f = freq * (1.0 + 0.06 * np.exp(-t / 0.012))
    phase = TAU * np.cumsum(f) / RATE
    body = np.exp(-t / 0.055) * np.sin(phase) + 0.35 * np.exp(-t / 0.025) * np.sin(2.31 * phase + 1.0)
    click = fft_filter(rng.standard_normal(len(t)) * np.exp(-t / 0.002), bandpass(1500.0, 6000.0))
    return (body + 0.5 * click) * ramp_in(t, 0.001) * ramp_out(t, 0.1)


def drone(freq, n, rng):
    """A low held chord of root, fifth and octave (reed-organ-like), each voice breathing at its own slow rate."""
    t = seconds(n)
    out = np.zeros(n)
    for ratio, level in ((0.5, 0.5), (1.0, 1.0), (1.5, 0.55), (2.0, 0.35)):
        f = freq * ratio
        breathe = 1.0 + 0.3 * np.sin(TAU * rng.uniform(0.03, 0.09) * t + rng.uniform(0, TAU))
        for detune in (-0.12, 0.12):
            phase = TAU * (f + detune) * t + rng.uniform(0, TAU)
            voice = np.sin(phase) + 0.3 * np.sin(2 * phase) + 0.1 * np.sin(3 * phase)
            out += level * breathe * voice
    return out / 6.0


def reverb(x, rng, decay=3.0):
    """A stone hall: early reflections and a darkening noise tail, convolved in one FFT pass."""
    n_ir = int(decay * RATE)
    t = seconds(n_ir)
    tail = rng.standard_normal(n_ir) * np.exp(-6.9 * t / decay)
    tail = fft_filter(tail, lowpass(3200.0, order=1)) * ramp_in(t, 0.03)
    ir = tail / np.sqrt(np.sum(tail ** 2))
    for delay, gain in ((0.013, 0.5), (0.021, 0.35), (0.034, 0.3), (0.047, 0.2)):
        ir[int(delay * RATE)] += gain * 0.08
    size = 1 << int(np.ceil(np.log2(len(x) + n_ir)))
    wet = np.fft.irfft(np.fft.rfft(x, size) * np.fft.rfft(ir, size), size)
    return wet[:len(x)]
