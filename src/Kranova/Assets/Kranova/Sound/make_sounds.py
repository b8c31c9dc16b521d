#!/usr/bin/env python3
"""Synthesises the app's music and sound effects from scratch: oscillators, envelopes and a little noise,
written as WAV and encoded to Ogg Vorbis with ffmpeg. Run from this folder: python3 make_sounds.py"""
import math, random, struct, subprocess, wave, os, tempfile

RATE = 22050
here = os.path.dirname(os.path.abspath(__file__))

def note(n):  # MIDI note number to Hz
    return 440.0 * 2 ** ((n - 69) / 12)

def osc(kind, phase):
    p = phase % 1.0
    if kind == 'sine': return math.sin(2 * math.pi * p)
    if kind == 'tri': return 4 * abs(p - 0.5) - 1
    if kind == 'square': return 0.6 if p < 0.5 else -0.6
    if kind == 'pulse': return 0.6 if p < 0.25 else -0.2
    if kind == 'saw': return 2 * p - 1
    raise ValueError(kind)

def tone(buf, start, dur, freq, kind='sine', vol=0.3, attack=0.005, release=0.08, glide=None, vibrato=0.0):
    """Adds one note; glide = end frequency for a slide; release fades the tail exponentially."""
    n0 = int(start * RATE); n = int(dur * RATE)
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = freq if glide is None else freq * (glide / freq) ** (i / max(1, n - 1))
        if vibrato: f *= 1 + vibrato * math.sin(2 * math.pi * 6 * t)
        phase += f / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        tail = dur - t
        if tail < release: env *= max(0.0, tail / release)
        env *= math.exp(-t * 1.5 / max(dur, 0.05))
        j = n0 + i
        if j < len(buf): buf[j] += vol * env * osc(kind, phase)

def noise(buf, start, dur, vol=0.2, decay=20.0, smooth=0.0):
    n0 = int(start * RATE); last = 0.0
    for i in range(int(dur * RATE)):
        v = random.uniform(-1, 1)
        last = smooth * last + (1 - smooth) * v
        j = n0 + i
        if j < len(buf): buf[j] += vol * last * math.exp(-i / RATE * decay)

def write(name, buf, folder):
    peak = max(1e-9, max(abs(x) for x in buf))
    gain = 0.89 / peak  # every clip peaks at the same level
    fd, wav = tempfile.mkstemp(suffix='.wav'); os.close(fd)
    with wave.open(wav, 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1, min(1, x * gain)) * 32767)) for x in buf))
    out = os.path.join(here, folder, name + '.ogg')
    os.makedirs(os.path.dirname(out), exist_ok=True)
    subprocess.run(['ffmpeg', '-y', '-loglevel', 'error', '-i', wav, '-c:a', 'libvorbis', '-q:a', '3',
                    '-map_metadata', '-1', '-fflags', '+bitexact', '-flags:a', '+bitexact', out], check=True)
    os.remove(wav)

def blank(seconds): return [0.0] * int(seconds * RATE)

# ---- sound effects ----
def coin():
    b = blank(0.7)
    tone(b, 0.0, 0.09, note(83), 'square', 0.25, release=0.02)
    tone(b, 0.08, 0.6, note(88), 'square', 0.25, release=0.4)
    tone(b, 0.08, 0.6, note(100), 'sine', 0.08, release=0.4)
    return b

def fanfare():
    b = blank(2.6)
    seq = [(0.0, 72), (0.14, 76), (0.28, 79), (0.42, 84)]
    for t, n in seq:
        tone(b, t, 0.16, note(n), 'saw', 0.12, release=0.05)
        tone(b, t, 0.16, note(n), 'square', 0.06, release=0.05)
    for n in (72, 76, 79, 84, 88):
        tone(b, 0.6, 1.9, note(n), 'saw', 0.07, attack=0.02, release=0.8, vibrato=0.004)
    tone(b, 0.6, 1.9, note(48), 'tri', 0.25, attack=0.02, release=0.8)
    for i in range(10):
        tone(b, 0.6 + i * 0.12, 0.25, note(96 + (i * 5) % 12), 'sine', 0.05, release=0.15)
    return b

def catch():
    b = blank(0.45)
    noise(b, 0.0, 0.08, 0.5, decay=45, smooth=0.3)
    tone(b, 0.0, 0.3, 110, 'sine', 0.5, release=0.2, glide=70)
    tone(b, 0.05, 0.12, 900, 'square', 0.06, release=0.06, glide=600)
    return b

def motor(dur, f0, f1, kind='saw', vol=0.16, trill=0.0):
    b = blank(dur)
    tone(b, 0, dur, f0, kind, vol, attack=0.03, release=0.12, glide=f1, vibrato=0.01)
    tone(b, 0, dur, f0 * 2, 'sine', vol * 0.4, attack=0.03, release=0.12, glide=f1 * 2)
    noise(b, 0, dur, 0.04, decay=0.5, smooth=0.85)
    if trill:
        for i in range(int(dur / 0.1)):
            tone(b, i * 0.1, 0.06, trill * (1 + 0.05 * (i % 3)), 'sine', 0.05, release=0.03)
    return b

def down_up(base, kind='saw', sparkle=False):
    b = blank(1.6)
    tone(b, 0.0, 0.7, base * 1.5, kind, 0.14, attack=0.03, release=0.1, glide=base)
    tone(b, 0.72, 0.08, base * 3, 'square', 0.1, release=0.04)
    tone(b, 0.82, 0.7, base, kind, 0.14, attack=0.03, release=0.2, glide=base * 1.6)
    noise(b, 0.0, 1.6, 0.03, decay=0.8, smooth=0.9)
    if sparkle:
        for i in range(8):
            tone(b, 0.82 + i * 0.08, 0.15, note(88 + (i * 3) % 12), 'sine', 0.05, release=0.1)
    return b

def sweet():
    b = blank(1.1)
    for i, n in enumerate((84, 88, 91, 96)):
        tone(b, i * 0.09, 0.7, note(n), 'sine', 0.18, release=0.5)
        tone(b, i * 0.09, 0.7, note(n + 12), 'sine', 0.05, release=0.5)
    tone(b, 0, 1.0, 300, 'tri', 0.08, release=0.3, glide=200)
    return b

def fanta_down():
    b = blank(1.3)
    for i in range(12):
        tone(b, i * 0.08, 0.3, note(100 - i * 2), 'sine', 0.1, release=0.2)
    tone(b, 0, 1.2, 420, 'tri', 0.12, attack=0.04, release=0.3, glide=180)
    return b

EFFECTS = {
    'coin_all': coin, 'fanfare_all': fanfare, 'arm_catch': catch,
    'seven_arm_down_up': lambda: down_up(160), 'seven_idou': lambda: motor(0.5, 140, 150),
    'clena_down_arm_up': lambda: down_up(190, 'square'), 'clena_idou': lambda: motor(0.5, 170, 180, 'square', 0.1),
    'wide_down_up': lambda: down_up(130), 'wide_idou': lambda: motor(0.5, 115, 122),
    'triple_down_arm_up': lambda: down_up(210, 'tri'), 'triple_idou': lambda: motor(0.45, 200, 212, 'tri', 0.22),
    'sweet_arm': sweet, 'fanta_down': fanta_down, 'fanta_idou': lambda: motor(0.5, 240, 250, 'tri', 0.18, trill=note(91)),
}

# ---- music: eight-bar loops ----
def song(key, bpm, seed, lead='pulse', bars=8):
    random.seed(seed)
    beat = 60.0 / bpm
    b = blank(bars * 4 * beat)
    major = [0, 2, 4, 5, 7, 9, 11]
    prog = [0, 5, 3, 4, 0, 5, 3, 4]  # I vi IV V
    degree_root = [0, 2, 4, 5, 7, 9, 11]
    for bar in range(bars):
        root = key + degree_root[prog[bar % 8]]
        t0 = bar * 4 * beat
        third = 3 if prog[bar % 8] in (1, 2, 5) else 4
        for k in range(4):  # bass, root and fifth
            tone(b, t0 + k * beat, beat * 0.9, note(root - 24 + (7 if k % 2 else 0)), 'tri', 0.28, release=0.05)
        for k in range(8):  # off-beat chords
            if k % 2:
                for iv in (0, third, 7):
                    tone(b, t0 + k * beat / 2, beat * 0.4, note(root + iv), 'square', 0.035, release=0.05)
        pos = 0.0
        while pos < 4 - 1e-6:  # the tune: steps around the chord
            length = random.choice((0.5, 0.5, 1.0, 0.25)) if pos < 3 else 4 - pos
            length = min(length, 4 - pos)
            deg = random.choice((0, 2, 4, 4, 2, 0, 6, 7))
            pitch = key + 12 + (degree_root[prog[bar % 8]] + major[deg % 7]) % 12 + (12 if deg >= 7 else 0)
            if random.random() > 0.15:
                tone(b, t0 + pos * beat, length * beat * 0.95, note(pitch), lead, 0.09, release=0.04, vibrato=0.003)
            pos += length
        for k in range(8):  # hi-hat and a kick on the beat
            noise(b, t0 + k * beat / 2, 0.04, 0.05, decay=90)
            if k % 2 == 0: tone(b, t0 + k * beat / 2, 0.12, 90, 'sine', 0.3, release=0.05, glide=45)
    return b

MUSIC = {
    'main_bgm': lambda: song(60, 118, 11), 'music_ufo7': lambda: song(62, 128, 23, 'square'),
    'music_clena': lambda: song(65, 112, 31, 'tri'), 'music_wide': lambda: song(57, 122, 41),
    'music_triple': lambda: song(64, 132, 53, 'square'), 'music_gemini': lambda: song(67, 116, 61, 'tri'),
    'music_fanta': lambda: song(63, 108, 71, 'sine'), 'music_sweet': lambda: song(69, 124, 83, 'tri'),
}

if __name__ == '__main__':
    random.seed(1)
    for name, make in EFFECTS.items():
        write(name, make(), 'SE')
    for name, make in MUSIC.items():
        write(name, make(), 'BGM')
    print('done')
