#!/usr/bin/env python3
"""Draws the orchard's pixel art and sounds. Writes raw RGBA and WAV into a scratch folder; make-art.sh
turns them into the committed PNGs and the Ogg music with ImageMagick and oggenc."""
import math, random, struct, sys, wave, os

out = sys.argv[1]
os.makedirs(out, exist_ok=True)
S = 16

def blank():
    return [[(0, 0, 0, 0)] * S for _ in range(S)]

def save(name, cells):
    # cells: list of 16x16 grids, side by side
    with open(os.path.join(out, name + ".rgba"), "wb") as f:
        for y in range(S):
            for cell in cells:
                for x in range(S):
                    f.write(bytes(cell[y][x]))
    with open(os.path.join(out, name + ".size"), "w") as f:
        f.write(f"{S * len(cells)}x{S}")

def rgb(r, g, b, a=255):
    return (r, g, b, a)

GRASS, GRASS_DARK, GRASS_LIGHT = rgb(86, 170, 72), rgb(64, 140, 60), rgb(124, 198, 92)

def grass(seed):
    rnd = random.Random(seed)
    c = [[GRASS] * S for _ in range(S)]
    for _ in range(22):
        x, y = rnd.randrange(S), rnd.randrange(S - 1)
        c[y][x] = GRASS_DARK
        c[y + 1][x] = GRASS_DARK if rnd.random() < 0.5 else GRASS
    for _ in range(10):
        c[rnd.randrange(S)][rnd.randrange(S)] = GRASS_LIGHT
    return c

def flowers():
    c = grass(2)
    for (x, y, col) in [(3, 4, rgb(250, 230, 80)), (11, 3, rgb(255, 255, 255)), (7, 10, rgb(240, 120, 170)), (13, 12, rgb(250, 230, 80)), (2, 13, rgb(255, 255, 255))]:
        for dx, dy in [(0, -1), (-1, 0), (1, 0), (0, 1)]:
            c[y + dy][x + dx] = col
        c[y][x] = rgb(240, 160, 40)
    return c

def path():
    rnd = random.Random(3)
    c = [[rgb(186, 142, 92)] * S for _ in range(S)]
    for _ in range(26):
        c[rnd.randrange(S)][rnd.randrange(S)] = rgb(150, 110, 70) if rnd.random() < 0.6 else rgb(210, 172, 120)
    return c

def water():
    c = [[rgb(58, 116, 200)] * S for _ in range(S)]
    for y in range(S):
        for x in range(S):
            if (x + 2 * (y // 4)) % 8 in (0, 1) and y % 4 == 1:
                c[y][x] = rgb(120, 176, 236)
            elif y % 4 == 3 and (x + y) % 6 == 0:
                c[y][x] = rgb(44, 96, 176)
    return c

def tree():
    c = grass(5)
    for y in range(10, 16):
        for x in range(6, 10):
            c[y][x] = rgb(112, 74, 42) if x != 6 else rgb(88, 56, 32)
    for y in range(S):
        for x in range(S):
            d = math.hypot(x - 7.5, y - 6)
            if d < 6.6:
                c[y][x] = rgb(36, 104, 48) if d > 5.2 or (x + y) % 5 == 0 else rgb(60, 140, 62)
            if d < 3 and x < 7 and y < 6:
                c[y][x] = rgb(96, 172, 84)
    return c

def bush():
    c = grass(7)
    for y in range(S):
        for x in range(S):
            for (cx, cy, r) in [(5, 9, 4.5), (10.5, 9, 4.5), (8, 6, 4.5)]:
                if math.hypot(x - cx, y - cy) < r:
                    c[y][x] = rgb(48, 122, 52) if (x * 3 + y) % 7 else rgb(34, 96, 42)
    for (x, y) in [(5, 7), (10, 9), (8, 4)]:
        c[y][x] = rgb(220, 50, 60)
    return c

def chick(step):
    c = blank()
    body, shade, beak, eye, leg = rgb(250, 214, 60), rgb(226, 170, 40), rgb(240, 130, 40), rgb(30, 30, 40), rgb(230, 120, 40)
    for y in range(S):
        for x in range(S):
            d = math.hypot((x - 7.5) / 1.0, (y - 8) / 0.95)
            if d < 5.8:
                c[y][x] = shade if d > 4.8 and y > 8 else body
    for (x, y) in [(7, 2), (8, 1), (8, 2)]:
        c[y][x] = body
    c[6][10] = eye
    c[5][10] = rgb(255, 255, 255)
    for (x, y) in [(13, 7), (13, 8), (14, 8), (12, 7), (12, 8)]:
        c[y][x] = beak
    for (x, y) in [(4, 9), (5, 10), (6, 10), (5, 9)]:
        c[y][x] = shade
    feet = [(6, 14), (6, 15), (9, 14), (9, 15)] if step == 0 else [(5, 14), (5, 15), (10, 14), (10, 15)]
    for (x, y) in feet:
        c[y][x] = leg
    c[15][feet[0][0] + 1] = leg
    c[15][feet[2][0] + 1] = leg
    return c

def apple():
    c = blank()
    for y in range(S):
        for x in range(S):
            d = min(math.hypot(x - 6, y - 9.5), math.hypot(x - 9.5, y - 9.5))
            if d < 4.6:
                c[y][x] = rgb(170, 24, 32) if d > 3.6 and (x > 8 or y > 11) else rgb(214, 40, 44)
    c[7][5] = c[7][6] = c[8][5] = rgb(250, 140, 140)
    for y in (2, 3, 4, 5):
        c[y][8] = rgb(110, 72, 40)
    for (x, y) in [(9, 3), (10, 2), (11, 2), (10, 3)]:
        c[y][x] = rgb(72, 160, 60)
    return c

def bee(up):
    c = blank()
    for y in range(S):
        for x in range(S):
            d = math.hypot((x - 8) / 1.3, (y - 9) / 1.0)
            if d < 3.6:
                c[y][x] = rgb(30, 30, 30) if x in (6, 7, 10, 11) else rgb(250, 200, 40)
    c[8][12] = rgb(255, 255, 255)
    c[9][12] = rgb(20, 20, 20)
    wing = rgb(220, 236, 255, 220)
    cy = 3 if up else 5
    for y in range(cy, cy + 3):
        for x in range(6, 10):
            if math.hypot(x - 7.5, y - (cy + 1)) < 2.2:
                c[y][x] = wing
    c[9][3] = rgb(30, 30, 30)
    return c

def sparkle():
    c = blank()
    for i in range(-5, 6):
        a = 255 - abs(i) * 40
        c[8][8 + i] = rgb(255, 250, 200, max(a, 60))
        c[8 + i][8] = rgb(255, 250, 200, max(a, 60))
    for (x, y) in [(6, 6), (10, 10), (6, 10), (10, 6)]:
        c[y][x] = rgb(255, 240, 150, 180)
    return c

save("tiles", [grass(1), flowers(), path(), water(), tree(), bush()])
save("sprites", [chick(0), chick(1), apple(), bee(True), bee(False), sparkle()])

def write_wav(name, samples, rate=22050):
    with wave.open(os.path.join(out, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))

rate = 22050
def tone(freq_from, freq_to, seconds, volume=0.5, shape="square"):
    n = int(seconds * rate)
    phase = 0.0
    result = []
    for i in range(n):
        t = i / n
        f = freq_from + (freq_to - freq_from) * t
        phase += f / rate
        wave_value = (1 if (phase % 1) < 0.5 else -1) if shape == "square" else math.sin(2 * math.pi * phase)
        envelope = min(1, i / (rate * 0.005)) * (1 - t) ** 2
        result.append(wave_value * volume * envelope)
    return result

write_wav("pickup.wav", tone(660, 1320, 0.12, 0.35) + tone(990, 1980, 0.1, 0.25))
write_wav("cheer.wav", tone(523, 523, 0.12, 0.3) + tone(659, 659, 0.12, 0.3) + tone(784, 784, 0.12, 0.3) + tone(1046, 1046, 0.3, 0.3))

# A gentle eight-bar tune for the music, played twice: a plucked lead over a soft bass.
notes = [72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 72]
bass = [48, 48, 53, 53, 48, 48, 55, 55]
beat = 0.3
music = []
for repeat in range(2):
    for i, note in enumerate(notes):
        n = int(beat * rate)
        f = 440 * 2 ** ((note - 69) / 12)
        fb = 440 * 2 ** ((bass[i // 2] - 69) / 12)
        for k in range(n):
            t = k / rate
            lead = math.sin(2 * math.pi * f * t) * math.exp(-t * 5) * 0.35
            low = math.sin(2 * math.pi * fb * t) * 0.15 * min(1, t * 40) * (1 - k / n)
            music.append(lead + low)
write_wav("theme.wav", music)
