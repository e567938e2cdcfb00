#!/usr/bin/env python3
"""Synthesises the game's feedback sounds (our own work, no samples): hit, take-down, barrel explosion, helicopter
rotor, UI click, the won and lost stings, enemy gunfire and the player's hurt sound. The shot has its own script (make-shot-sound.py).
Writes them to src/Peekshot.Game/content/sounds/ (22050 Hz, mono, 16 bit). Deterministic: same files every run."""
import math, os, random, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), '..', 'src', 'Peekshot.Game', 'content', 'sounds')


def write(name, samples, gain=0.9):
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = gain / peak
    path = os.path.join(OUT, name)
    with wave.open(path, 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1.0, min(1.0, s * scale)) * 30000)) for s in samples))
    print(path, len(samples), 'samples')


def attack(t, seconds=0.003):
    return min(1.0, t / seconds)


def hit():
    # A dry, bright smack: band-limited noise and a short ringing tone.
    rng, low, high, out = random.Random(11), 0.0, 0.0, []
    for i in range(int(RATE * 0.13)):
        t = i / RATE
        n = rng.uniform(-1, 1)
        low += (n - low) * 0.55
        high = low - high * 0.2
        ring = math.sin(2 * math.pi * 1250 * t) * math.exp(-t * 55)
        body = math.sin(2 * math.pi * (320 * math.exp(-t * 20) + 120) * t) * math.exp(-t * 30)
        out.append(attack(t, 0.001) * (0.6 * high * math.exp(-t * 60) + 0.35 * ring + 0.5 * body))
    return out


def takedown():
    # A heavy falling thud with a short descending groan.
    rng, low, phase, out = random.Random(12), 0.0, 0.0, []
    for i in range(int(RATE * 0.5)):
        t = i / RATE
        low += (rng.uniform(-1, 1) - low) * 0.08
        phase += 2 * math.pi * (180 * math.exp(-t * 5) + 40) / RATE
        thud = math.sin(phase) * math.exp(-t * 7)
        out.append(attack(t) * (0.8 * thud + 0.9 * low * math.exp(-t * 12)))
    return out


def explosion():
    # A deep boom: a sharp noise crack, then low rumbling noise and a sub thump that die away.
    rng, low, lower, phase, out = random.Random(13), 0.0, 0.0, 0.0, []
    for i in range(int(RATE * 1.3)):
        t = i / RATE
        n = rng.uniform(-1, 1)
        low += (n - low) * 0.06
        lower += (low - lower) * 0.15
        phase += 2 * math.pi * (70 * math.exp(-t * 3) + 28) / RATE
        crack = n * math.exp(-t * 40)
        rumble = lower * 6 * math.exp(-t * 2.6)
        sub = math.sin(phase) * math.exp(-t * 4)
        out.append(attack(t, 0.002) * (0.5 * crack + 0.9 * rumble + 0.7 * sub))
    return out


def rotor():
    # One second of blade chop (12 beats, so it repeats seamlessly) over a low turbine hum.
    rng, low, out = random.Random(14), 0.0, []
    n = int(RATE * 1.0)
    for i in range(n):
        t = i / RATE
        low += (rng.uniform(-1, 1) - low) * 0.1
        beat = (t * 12) % 1.0
        chop = math.exp(-beat * 9)
        hum = 0.25 * math.sin(2 * math.pi * 96 * t) + 0.1 * math.sin(2 * math.pi * 192 * t)
        out.append(low * 3 * chop + hum)
    return out


def click():
    # A short soft tick for buttons.
    out = []
    for i in range(int(RATE * 0.045)):
        t = i / RATE
        out.append(attack(t, 0.0008) * (math.sin(2 * math.pi * 1800 * t) * math.exp(-t * 140) + 0.4 * math.sin(2 * math.pi * 900 * t) * math.exp(-t * 90)))
    return out


def tone(freqs, note_seconds, tail, bright):
    # Notes in turn, each a soft square-ish voice (a sine with a few odd harmonics) that rings into the next.
    total = int(RATE * (note_seconds * len(freqs) + tail))
    out = [0.0] * total
    for k, f in enumerate(freqs):
        start = int(RATE * note_seconds * k)
        for i in range(total - start):
            t = i / RATE
            env = attack(t, 0.005) * math.exp(-t * (3.5 if k == len(freqs) - 1 else 6))
            v = sum(math.sin(2 * math.pi * f * h * t) / h * (bright ** (h // 2)) for h in (1, 3, 5))
            out[start + i] += env * v
    return out


def gunfire():
    # An enemy's shot: darker and shorter than the player's own, a low-passed noise pop over a quick low knock,
    # so a burst reads as a rattle from the other side of the street.
    rng, low, lower, out = random.Random(15), 0.0, 0.0, []
    for i in range(int(RATE * 0.16)):
        t = i / RATE
        n = rng.uniform(-1, 1)
        low += (n - low) * 0.35
        lower += (low - lower) * 0.3
        knock = math.sin(2 * math.pi * (140 * math.exp(-t * 30) + 70) * t) * math.exp(-t * 38)
        out.append(attack(t, 0.0008) * (1.4 * lower * math.exp(-t * 45) + 0.6 * knock))
    return out


def hurt():
    # The player is hit: a dull body thump with a short falling buzz, unlike any shot.
    rng, low, phase, out = random.Random(16), 0.0, 0.0, []
    for i in range(int(RATE * 0.28)):
        t = i / RATE
        low += (rng.uniform(-1, 1) - low) * 0.05
        phase += 2 * math.pi * (240 * math.exp(-t * 6) + 90) / RATE
        buzz = (1 if math.sin(phase) > 0 else -1) * 0.35 + math.sin(phase) * 0.65
        out.append(attack(t, 0.002) * (0.7 * buzz * math.exp(-t * 11) + 1.6 * low * math.exp(-t * 25)))
    return out


if __name__ == '__main__':
    os.makedirs(OUT, exist_ok=True)
    write('hit.wav', hit(), 0.8)
    write('takedown.wav', takedown(), 0.9)
    write('explosion.wav', explosion(), 0.95)
    write('rotor.wav', rotor(), 0.6)
    write('click.wav', click(), 0.5)
    write('won.wav', tone([523.25, 659.25, 783.99, 1046.5], 0.11, 0.45, 0.5), 0.7)
    write('lost.wav', tone([392.0, 311.13, 261.63, 196.0], 0.16, 0.5, 0.35), 0.7)
    write('gunfire.wav', gunfire(), 0.8)
    write('hurt.wav', hurt(), 0.8)
