#!/usr/bin/env python3
"""Synthesises the game's shot sound (our own work, no samples): a short noise crack over a falling thump.
Writes src/Peekshot.Game/content/sounds/shot.wav (22050 Hz, mono, 16 bit). Deterministic: same file every run."""
import math, os, random, struct, wave

RATE, SECONDS = 22050, 0.22
rng = random.Random(7)
out = os.path.join(os.path.dirname(__file__), '..', 'src', 'Peekshot.Game', 'content', 'sounds', 'shot.wav')
samples, low, phase = [], 0.0, 0.0
for i in range(int(RATE * SECONDS)):
    t = i / RATE
    noise = rng.uniform(-1, 1)
    low += (noise - low) * 0.25                      # soften the hiss a little
    crack = low * math.exp(-t * 38)
    phase += 2 * math.pi * (140 * math.exp(-t * 9) + 45) / RATE
    thump = math.sin(phase) * math.exp(-t * 16)
    attack = min(1.0, t / 0.002)
    samples.append(max(-1.0, min(1.0, attack * (0.75 * crack + 0.6 * thump))))
with wave.open(out, 'wb') as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
    w.writeframes(b''.join(struct.pack('<h', int(s * 30000)) for s in samples))
print(out, len(samples), 'samples')
