#!/usr/bin/python3
"""Synthesizes the game's music and sounds into src/WordStory/Resources/Audio.

Everything is made from sine waves, noise and envelopes here; no recorded audio is used.
Run: /usr/bin/python3 tools/audio/synth.py   (needs python3-numpy, sox or vorbis-tools for OGG)
"""
import os
import shutil
import subprocess
import sys
import tempfile
import wave

import numpy as np

RATE = 22050
ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "src", "WordStory", "Resources", "Audio")
rng = np.random.default_rng(7)


def note_hz(name):
    """'A4' -> 440 Hz; sharps as 'C#4'."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + 12 * (octave - 4)) / 12)


def t_axis(seconds):
    return np.arange(int(seconds * RATE)) / RATE


def adsr(n, a, d, s, r):
    """Envelope of n samples: attack, decay, sustain level, release (seconds)."""
    env = np.full(n, s, dtype=np.float64)
    na, nd, nr = int(a * RATE), int(d * RATE), int(r * RATE)
    na = min(na, n)
    env[:na] = np.linspace(0, 1, na, endpoint=False)
    nd = min(nd, n - na)
    env[na:na + nd] = np.linspace(1, s, nd, endpoint=False)
    nr = min(nr, n)
    if nr > 0:
        env[n - nr:] *= np.linspace(1, 0, nr)
    return env


def pluck(freq, seconds, bright=0.5):
    t = t_axis(seconds)
    tone = (np.sin(2 * np.pi * freq * t)
            + bright * 0.5 * np.sin(2 * np.pi * 2 * freq * t) * np.exp(-t * 6)
            + bright * 0.25 * np.sin(2 * np.pi * 3 * freq * t) * np.exp(-t * 10))
    return tone * np.exp(-t * 4.5) * adsr(len(t), 0.004, 0.0, 1.0, 0.05)


def bell(freq, seconds):
    """Soft FM bell."""
    t = t_axis(seconds)
    mod = 1.6 * np.exp(-t * 5) * np.sin(2 * np.pi * freq * 3.5 * t)
    return np.sin(2 * np.pi * freq * t + mod) * np.exp(-t * 2.8) * adsr(len(t), 0.006, 0, 1, 0.08)


def pad(freqs, seconds):
    t = t_axis(seconds)
    out = np.zeros(len(t))
    for f in freqs:
        for det in (-0.35, 0.0, 0.35):
            out += np.sin(2 * np.pi * (f + det) * t + rng.uniform(0, 6.28))
    out /= max(1, len(freqs) * 3)
    # a slow low-pass feel: favour the fundamental and soften with a gentle tremolo
    out *= 0.85 + 0.15 * np.sin(2 * np.pi * 0.5 * t)
    return out * adsr(len(t), 0.6, 0.3, 0.8, 0.9)


def bass(freq, seconds):
    t = t_axis(seconds)
    tone = np.sin(2 * np.pi * freq * t) + 0.3 * np.sin(2 * np.pi * 2 * freq * t)
    return tone * np.exp(-t * 2.2) * adsr(len(t), 0.01, 0, 1, 0.1)


def shaker(seconds=0.07):
    n = int(seconds * RATE)
    noise = rng.uniform(-1, 1, n)
    noise = np.diff(noise, prepend=0)  # brighter
    return noise * np.exp(-np.arange(n) / RATE * 60)


def kick(seconds=0.25):
    t = t_axis(seconds)
    f = 90 * np.exp(-t * 18) + 45
    phase = 2 * np.pi * np.cumsum(f) / RATE
    return np.sin(phase) * np.exp(-t * 14)


def mix_into(buf, clip, start, gain):
    i = int(round(start * RATE))
    end = i + len(clip)
    if end > len(buf):
        clip = clip[:len(buf) - i]
        end = len(buf)
    buf[i:end] += clip * gain


def soft_limit(x, peak=0.89):
    x = np.tanh(x * 1.2) / np.tanh(1.2)
    m = np.max(np.abs(x))
    return x * (peak / m) if m > 0 else x


CHORDS = {
    "C": ["C3", "E3", "G3"], "Am": ["A2", "C3", "E3"], "F": ["F2", "A2", "C3"],
    "G": ["G2", "B2", "D3"], "Em": ["E2", "G2", "B2"], "Dm": ["D2", "F2", "A2"],
}


def up(name, octaves):
    return name[:-1] + str(int(name[-1]) + octaves)


def make_bgm():
    bpm = 90.0
    beat = 60.0 / bpm
    bar = 4 * beat
    prog = ("C Am F G C Em F G "
            "Am F C G Am F Dm G "
            "F G Em Am Dm G C C").split()
    loop_len = len(prog) * bar  # 24 bars = 64 s
    buf = np.zeros(int((loop_len + 4) * RATE))

    # melody: one phrase per bar, notes from the chord and its pentatonic neighbours
    scale = ["C5", "D5", "E5", "G5", "A5", "C6"]
    phrase_rng = np.random.default_rng(2024)
    for b, chord in enumerate(prog):
        t0 = b * bar
        tones = CHORDS[chord]
        mix_into(buf, pad([note_hz(up(n, 1)) for n in tones], bar + 0.9), t0, 0.20)
        mix_into(buf, bass(note_hz(tones[0]), beat * 1.8), t0, 0.34)
        mix_into(buf, bass(note_hz(tones[0]), beat * 1.8), t0 + 2 * beat, 0.26)
        arp = [tones[0], tones[1], tones[2], up(tones[1], 1), up(tones[2], 1), up(tones[1], 1), tones[2], tones[1]]
        for k, n in enumerate(arp):
            mix_into(buf, pluck(note_hz(up(n, 1)), 0.9, 0.6), t0 + k * beat / 2, 0.13 if k % 2 == 0 else 0.09)
        if b >= 2:
            for k in range(8):
                mix_into(buf, shaker(), t0 + k * beat / 2 + beat / 4, 0.035 if k % 2 else 0.022)
        if b >= 8:
            mix_into(buf, kick(), t0, 0.28)
            mix_into(buf, kick(), t0 + 2 * beat, 0.2)
        if b >= 4 and b % 8 != 7:
            chord_tops = [up(n, 2) for n in tones]
            pool = chord_tops + scale
            rhythm = [(0, 1.0), (1.0, 0.5), (1.5, 0.5), (2.0, 1.5), (3.5, 0.5)] if b % 2 == 0 else [(0, 1.5), (1.5, 0.5), (2.0, 2.0)]
            for pos, length in rhythm:
                n = pool[phrase_rng.integers(0, len(pool))] if pos > 0 else chord_tops[phrase_rng.integers(0, 3)]
                mix_into(buf, bell(note_hz(n), length * beat + 0.8), t0 + pos * beat, 0.11)

    # fold the tail past the loop point back onto the start so the loop is seamless
    n_loop = int(loop_len * RATE)
    tail = buf[n_loop:]
    buf = buf[:n_loop].copy()
    buf[:len(tail)] += tail
    # gentle echo for space (also wraps)
    delay = int(beat * 0.75 * RATE)
    echo = np.roll(buf, delay) * 0.22
    buf = buf + echo
    return soft_limit(buf, 0.8)


def sweep(f0, f1, seconds, decay):
    t = t_axis(seconds)
    f = np.linspace(f0, f1, len(t))
    phase = 2 * np.pi * np.cumsum(f) / RATE
    return np.sin(phase) * np.exp(-t * decay)


def make_click():
    t = t_axis(0.09)
    body = np.sin(2 * np.pi * 1400 * t) * np.exp(-t * 70) + 0.5 * np.sin(2 * np.pi * 2100 * t) * np.exp(-t * 110)
    tick = np.zeros_like(t)
    tick[:40] = rng.uniform(-1, 1, 40) * np.linspace(1, 0, 40)
    return soft_limit(body + 0.4 * tick, 0.7)


def sequence(notes, step, voice, length, gain=1.0, total=None):
    total = total or step * len(notes) + length
    buf = np.zeros(int(total * RATE))
    for i, n in enumerate(notes):
        if n:
            mix_into(buf, voice(note_hz(n), length), i * step, gain)
    return buf


def make_win():
    buf = sequence(["C5", "E5", "G5", "C6"], 0.09, bell, 0.9)
    buf += sequence(["C4", None, None, "G4"], 0.09, pluck, 0.9, 0.5, total=len(buf) / RATE)
    mix_into(buf, pad([note_hz(n) for n in ["C4", "E4", "G4", "C5"]], 0.9), 0.3, 0.5)
    return soft_limit(buf, 0.8)


def make_lose():
    def wah(freq, seconds):
        t = t_axis(seconds)
        f = freq * (1 - 0.06 * t / seconds)
        phase = 2 * np.pi * np.cumsum(f) / RATE
        tone = np.sin(phase) + 0.3 * np.sin(2 * phase)
        return tone * adsr(len(t), 0.01, 0.1, 0.7, 0.15) * (0.8 + 0.2 * np.sin(2 * np.pi * 6 * t))
    buf = sequence(["E4", "D#4", "D4", "C#4"], 0.22, wah, 0.3)
    return soft_limit(buf, 0.7)


def make_signin():
    notes = ["G5", "C6", "E6", "G6", "C7"]
    buf = sequence(notes, 0.07, bell, 1.0, 0.8)
    sparkle = np.zeros_like(buf)
    for k in range(10):
        mix_into(sparkle, bell(note_hz("C7") * (1 + 0.25 * rng.uniform()), 0.3), 0.35 + k * 0.05, 0.25)
    return soft_limit(buf + sparkle, 0.75)


def make_coin():
    t1 = t_axis(0.08)
    a = np.sign(np.sin(2 * np.pi * note_hz("B5") * t1)) * 0.5 + np.sin(2 * np.pi * note_hz("B5") * t1) * 0.5
    t2 = t_axis(0.35)
    b = (np.sign(np.sin(2 * np.pi * note_hz("E6") * t2)) * 0.4 + np.sin(2 * np.pi * note_hz("E6") * t2) * 0.6) * np.exp(-t2 * 8)
    out = np.concatenate([a * adsr(len(t1), 0.002, 0, 1, 0.005), b])
    return soft_limit(out, 0.6)


def make_page():
    n = int(0.32 * RATE)
    noise = rng.uniform(-1, 1, n)
    # a moving one-pole low-pass: the sweep of a page
    t = np.arange(n) / n
    alpha = 0.05 + 0.5 * np.sin(np.pi * t) ** 2
    out = np.zeros(n)
    y = 0.0
    for i in range(n):
        y += alpha[i] * (noise[i] - y)
        out[i] = y
    env = np.sin(np.pi * t) ** 1.5
    return soft_limit(out * env, 0.6)


def make_pop():
    """A soft bubble pop for panels that open."""
    t = t_axis(0.14)
    f = 300 + 900 * (1 - np.exp(-t * 40))
    phase = 2 * np.pi * np.cumsum(f) / RATE
    return soft_limit(np.sin(phase) * np.exp(-t * 30) * adsr(len(t), 0.003, 0, 1, 0.02), 0.6)


def make_unlock():
    """A rising shimmer for a level or chapter that opens."""
    buf = sequence(["E5", "A5", "C#6", "E6", "A6"], 0.055, bell, 0.7, 0.7)
    return soft_limit(buf, 0.7)


def write_wav(path, samples):
    data = (np.clip(samples, -1, 1) * 32767).astype("<i2").tobytes()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


def write_ogg(path, samples):
    """Encodes to OGG Vorbis with oggenc or sox; falls back to WAV when neither is there."""
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "x.wav")
        write_wav(wav, samples)
        if shutil.which("oggenc"):
            subprocess.run(["oggenc", "-Q", "-q", "2", "-o", path, wav], check=True)
            return path
        if shutil.which("sox"):
            subprocess.run(["sox", wav, "-C", "2", path], check=True)
            return path
    fallback = os.path.splitext(path)[0] + ".wav"
    print("no OGG encoder found, writing", fallback, file=sys.stderr)
    write_wav(fallback, samples)
    return fallback


def main(which):
    os.makedirs(OUT, exist_ok=True)
    makers = {
        "click": make_click, "win": make_win, "lose": make_lose,
        "signin": make_signin, "coin": make_coin, "page": make_page,
        "pop": make_pop, "unlock": make_unlock,
    }
    if not which or "bgm" in which:
        print(write_ogg(os.path.join(OUT, "bgm.ogg"), make_bgm()))
    for name, make in makers.items():
        if not which or name in which:
            p = os.path.join(OUT, name + ".wav")
            write_wav(p, make())
            print(p)


if __name__ == "__main__":
    main(sys.argv[1:])
