#!/usr/bin/env python3
"""Synthesises the game's feedback sounds (our own work, no samples): hit, take-down, barrel explosion, helicopter
rotor, UI click, the won and lost stings, and a quiet ambience loop per set (street, warehouse, dock, rooftop, night,
snow, desert). The shot has its own script (make-shot-sound.py).
Writes them to src/Peekshot.Game/content/sounds/ (22050 Hz, mono, 16 bit). Deterministic: same files every run.
Every one-shot ends at zero (a short fade), so it never clicks when it stops; the loops (rotor, ambience) are built
cyclic, so their end runs into their start without a seam."""
import math, os, random, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), '..', 'src', 'Peekshot.Game', 'content', 'sounds')


def write(name, samples, gain=0.9, loop=False):
    if not loop:
        # The last 15 ms fade to silence: a sound cut off mid-wave clicks.
        fade = int(RATE * 0.015)
        for k in range(1, fade + 1):
            samples[-k] *= (k - 1) / fade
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


def cyclic_noise(seed, n, *coefficients):
    """n samples of noise through one-pole low-passes, filtered round the loop twice so the filters' state at the end
    is the state at the start: the buffer repeats without a seam."""
    rng = random.Random(seed)
    white = [rng.uniform(-1, 1) for _ in range(n)]
    out = white
    for a in coefficients:
        state, filtered = 0.0, [0.0] * n
        for i in range(2 * n):
            state += (out[i % n] - state) * a
            if i >= n:
                filtered[i - n] = state
        out = filtered
    return out


def rotor():
    # One second of blade chop (12 beats) over a low turbine hum (whole cycles), on cyclic noise: it loops seamlessly.
    n = int(RATE * 1.0)
    low = cyclic_noise(14, n, 0.1)
    out = []
    for i in range(n):
        t = i / RATE
        beat = (t * 12) % 1.0
        # Each beat rises over 4 ms rather than at once (a jump in level is a click, at the seam as anywhere).
        chop = min(1.0, beat / (12 * 0.004)) * math.exp(-beat * 9)
        hum = 0.25 * math.sin(2 * math.pi * 96 * t) + 0.1 * math.sin(2 * math.pi * 192 * t)
        out.append(low[i] * 3 * chop + hum)
    return out


def ambience(seed, seconds, bed, hum, events):
    """A quiet loop: a bed of cyclic noise (bed = low-pass coefficients and level), a steady hum (frequency, level;
    whole cycles in the loop) and sparse events (a list of (time, frequency, decay, level)) that repeat with it."""
    n = int(RATE * seconds)
    coefficients, bed_level = bed
    noise = cyclic_noise(seed, n, *coefficients)
    f_hum, hum_level = hum
    f_hum = round(f_hum * seconds) / seconds
    out = []
    for i in range(n):
        t = i / RATE
        v = bed_level * noise[i] + hum_level * math.sin(2 * math.pi * f_hum * t)
        for (at, f, decay, level) in events:
            dt = (t - at) % seconds
            if dt < 1.5:
                v += level * math.sin(2 * math.pi * f * dt) * math.exp(-dt * decay) * min(1.0, dt / 0.01)
        out.append(v)
    return out


# Each set's loop: traffic rumble and a far horn; a warehouse's hall hum and a clank; the dock's waves and a gull;
# wind on the rooftop; crickets at night; soft wind over snow; dry desert wind with a far buzz.
AMBIENCE = {
    'street':    (21, 4.0, ((0.02, 0.05), 1.0), (55, 0.06), [(1.3, 330, 6, 0.05), (1.45, 415, 6, 0.04)]),
    'warehouse': (22, 4.0, ((0.01, 0.03), 0.8), (60, 0.12), [(2.2, 180, 9, 0.06), (2.25, 240, 12, 0.04)]),
    'dock':      (23, 4.0, ((0.004, 0.02), 2.0), (40, 0.03), [(0.8, 1500, 8, 0.02), (0.95, 1300, 8, 0.02)]),
    'rooftop':   (24, 4.0, ((0.05, 0.08), 0.7), (70, 0.02), []),
    'night':     (25, 2.0, ((0.03, 0.05), 0.3), (50, 0.02), [(0.2, 4200, 40, 0.02), (0.3, 4200, 40, 0.02), (1.2, 4300, 40, 0.02)]),
    'snow':      (26, 4.0, ((0.01, 0.02), 0.6), (45, 0.01), []),
    'desert':    (27, 4.0, ((0.03, 0.04), 0.7), (110, 0.015), [(3.0, 220, 3, 0.02)]),
}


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


if __name__ == '__main__':
    os.makedirs(OUT, exist_ok=True)
    write('hit.wav', hit(), 0.8)
    write('takedown.wav', takedown(), 0.9)
    write('explosion.wav', explosion(), 0.95)
    write('rotor.wav', rotor(), 0.6, loop=True)
    for name, (seed, seconds, bed, hum, events) in AMBIENCE.items():
        write('ambience-%s.wav' % name, ambience(seed, seconds, bed, hum, events), 0.5, loop=True)
    write('click.wav', click(), 0.5)
    write('won.wav', tone([523.25, 659.25, 783.99, 1046.5], 0.11, 0.45, 0.5), 0.7)
    write('lost.wav', tone([392.0, 311.13, 261.63, 196.0], 0.16, 0.5, 0.35), 0.7)
