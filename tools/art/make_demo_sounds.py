#!/usr/bin/env python3
"""Synthesises the demo game's sounds (22050 Hz mono, 8-bit WAV) into game/Bundles/audio/. Run from the repository root.

Two looping music tracks (a whole number of bars, every note ending inside the loop, so the seam is silent) and three
short effects. Only the standard library is used; the output is the same on every run."""
import math, os, struct, wave

RATE = 22050
OUT = os.path.join("game", "Bundles", "audio")

def note(freq, seconds, volume=0.5, shape="square", attack=0.005, decay=None):
    n = int(seconds * RATE)
    decay = seconds if decay is None else decay
    out = []
    for i in range(n):
        t = i / RATE
        phase = (t * freq) % 1.0
        if shape == "square":
            v = 1.0 if phase < 0.5 else -1.0
        elif shape == "triangle":
            v = 4 * abs(phase - 0.5) - 1
        else:
            v = math.sin(2 * math.pi * phase)
        env = min(1.0, t / attack) * max(0.0, 1.0 - t / decay)
        out.append(v * env * volume)
    return out

def mix_into(track, samples, at_seconds):
    start = int(at_seconds * RATE)
    for i, s in enumerate(samples):
        if start + i < len(track):
            track[start + i] += s

def hz(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12)

def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    frames = bytes(max(0, min(255, int(128 + 127 * max(-1.0, min(1.0, s))))) for s in samples)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(1)
        w.setframerate(RATE)
        w.writeframes(frames)

def music(melody, bass, beat, beats, lead="square", bass_shape="triangle"):
    track = [0.0] * int(beat * beats * RATE)
    for i, step in enumerate(melody):
        if step is not None:
            mix_into(track, note(hz(step), beat * 0.9, 0.22, lead, decay=beat * 0.9), i * beat)
    per = beats // len(bass)
    for i, step in enumerate(bass):
        mix_into(track, note(hz(step), beat * per * 0.95, 0.3, bass_shape), i * beat * per)
    return track

# Title: a bright arpeggio over a walking bass, 16 beats at 240 beats a minute (4 s).
write("title_theme", music(
    melody=[3, 7, 10, 15, 10, 7, 3, 7, 5, 8, 12, 17, 12, 8, 5, None],
    bass=[-21, -16, -19, -14], beat=0.25, beats=16))

# Dungeon: a slow minor figure over a low drone, 12 beats at 180 beats a minute (4 s).
write("dungeon_theme", music(
    melody=[0, None, 3, 2, None, -2, 0, None, -5, -2, None, None],
    bass=[-24, -26, -29], beat=1 / 3, beats=12, lead="triangle", bass_shape="sine"))

# Click: a short high blip.
write("click", note(1760, 0.05, 0.6, "square", attack=0.001))

# Step: a soft low thud with a falling pitch.
step = [math.sin(2 * math.pi * (110 - 60 * i / RATE / 0.12) * i / RATE) * 0.8 * (1 - i / (0.12 * RATE)) for i in range(int(0.12 * RATE))]
write("step", step)

# Reward: a rising major arpeggio with a sparkle on top.
reward = [0.0] * int(0.9 * RATE)
for k, st in enumerate([3, 7, 10, 15]):
    mix_into(reward, note(hz(st), 0.3, 0.35, "square", decay=0.3), k * 0.12)
mix_into(reward, note(hz(27), 0.4, 0.2, "sine", decay=0.4), 0.48)
write("reward", reward)
