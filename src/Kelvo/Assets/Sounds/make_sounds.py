#!/usr/bin/env python3
"""Synthesises the app's built-in sounds: two soft chimes and a calm looping tune.

Run from this folder: python3 make_sounds.py  (writes Click.wav, Exit.wav, backgroundmusic.wav;
ffmpeg, when present, turns the tune into backgroundmusic.ogg to keep it small; Vorbis has no encoder
padding, so the loop stays seamless).
"""
import math
import os
import shutil
import struct
import subprocess
import wave

RATE = 22050


def chime(freq, seconds, decay, partials=((1.0, 1.0), (2.0, 0.35), (3.0, 0.12))):
    """A bell-like note: a few harmonics under an exponential decay, with a 4 ms attack."""
    n = int(RATE * seconds)
    out = [0.0] * n
    attack = int(RATE * 0.004)
    for i in range(n):
        t = i / RATE
        env = math.exp(-t / decay) * (min(1.0, i / attack) if attack else 1.0)
        out[i] = env * sum(a * math.sin(2 * math.pi * freq * m * t) for m, a in partials)
    return out


def mix_into(buffer, samples, start, gain, wrap=False):
    for i, s in enumerate(samples):
        j = start + i
        if wrap:
            j %= len(buffer)
        elif j >= len(buffer):
            break
        buffer[j] += s * gain


def normalise(samples, peak):
    top = max(abs(s) for s in samples) or 1.0
    return [s * peak / top for s in samples]


def fade_out(samples, seconds):
    n = int(RATE * seconds)
    for i in range(n):
        samples[-1 - i] *= i / n
    return samples


def write_wav(name, samples):
    with wave.open(name, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))


def note(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12)


def click():
    # One short, high, soft chime.
    return fade_out(normalise(chime(note(19), 0.14, 0.035), 0.45), 0.02)


def exit_sound():
    # Two gentle descending notes (G5, C5).
    buf = [0.0] * int(RATE * 0.42)
    mix_into(buf, chime(note(10), 0.3, 0.08), 0, 1.0)
    mix_into(buf, chime(note(3), 0.3, 0.1), int(RATE * 0.11), 0.9)
    return fade_out(normalise(buf, 0.45), 0.05)


def background():
    # A slow pentatonic melody over soft sustained chords; tails wrap round, so the loop is seamless.
    beat = 60 / 66
    bars = 8
    buf = [0.0] * int(RATE * beat * 4 * bars)
    # C major pentatonic, semitones from A4.
    c4, d4, e4, g4, a4, c5, d5, e5 = -9, -7, -5, -2, 0, 3, 5, 7
    melody = [e5, d5, c5, a4, g4, a4, c5, None, d5, c5, a4, g4, e4, g4, a4, None,
              e5, g4, a4, c5, d5, e5, d5, None, c5, a4, g4, e4, d4, e4, c4, None]
    for k, semis in enumerate(melody):
        if semis is None:
            continue
        mix_into(buf, chime(note(semis), beat * 2.2, beat * 0.7), int(k * beat * RATE), 0.55, wrap=True)
    chords = [(c4 - 12, g4 - 12, e4), (a4 - 12, e4, c5 - 12), (g4 - 24, d4, g4 - 12), (c4 - 12, e4, g4 - 12)]
    pad_partials = ((1.0, 1.0), (2.0, 0.15))
    for bar in range(bars):
        for semis in chords[bar % len(chords)]:
            mix_into(buf, chime(note(semis), beat * 6, beat * 2.2, pad_partials),
                     int(bar * 4 * beat * RATE), 0.22, wrap=True)
    return normalise(buf, 0.35)


if __name__ == "__main__":
    os.chdir(os.path.dirname(os.path.abspath(__file__)))
    write_wav("Click.wav", click())
    write_wav("Exit.wav", exit_sound())
    write_wav("backgroundmusic.wav", background())
    if shutil.which("ffmpeg"):
        subprocess.run(["ffmpeg", "-y", "-loglevel", "error", "-i", "backgroundmusic.wav",
                        "-codec:a", "libvorbis", "-q:a", "0", "backgroundmusic.ogg"], check=True)
        os.remove("backgroundmusic.wav")
