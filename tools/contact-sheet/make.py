#!/usr/bin/python3
"""Screenshots of the built game in a real window under Xvfb, and contact sheets of them: the six cars in
the showroom, and every level at the countdown, while driving (its win recording) and at the result, at
High and at Low, at 1280x720 and 1920x1080. The quality comes from a prepared preference store.

    dotnet build BayRush.sln -c Release
    /usr/bin/python3 tools/contact-sheet/make.py OUT_DIR [--jobs N] [--only Level01,MainMenu] [--sizes 1280x720]

Needs xvfb-run and Pillow (Debian: apt-get install xvfb python3-pil). Writes OUT_DIR/shots/*.png and
OUT_DIR/sheet-*.png; keep them out of the repository.
"""
import argparse, concurrent.futures, json, os, sqlite3, subprocess, sys, tempfile

try:
    from PIL import Image, ImageDraw, ImageFont
except ImportError:
    sys.exit("Pillow is missing: apt-get install python3-pil (and run this with /usr/bin/python3)")

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
GAME = os.path.join(ROOT, 'src', 'App', 'bin', 'Release', 'net10.0', 'BayRush.dll')
FONT = os.path.join(ROOT, 'assets', 'fonts', 'DejaVuSans.ttf')
LEVELS = [f'Level0{n}' for n in range(1, 9)]
QUALITIES = {'High': 2, 'Low': 0}
SIZES = ['1280x720', '1920x1080']
CARS = 6
THUMB = 480


def run(args, timeout=180):
    return subprocess.run(args, cwd=ROOT, capture_output=True, text=True, timeout=timeout)


# Window runs step whole frames, so a loaded machine makes them slow, not short.


def store(path, quality):
    """A fresh preference store with the quality chosen, as the options menu would leave it."""
    run(['dotnet', GAME, '--headless', '--scene', 'Boot', '--frames', '2', '--prefs', path])
    with sqlite3.connect(path) as db:
        # kind 1 is a whole number
        db.execute("INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('QualitySettings', 1, ?)", (quality,))


def finish_seconds(level, tmp):
    """When the win recording's result shows: the dump's clock stops with the race."""
    dump = os.path.join(tmp, f'{level}-finish.json')
    run(['dotnet', GAME, '--headless', '--scene', level, '--input', recording(level), '--seconds', '70',
         '--dump', dump, '--prefs', os.path.join(tmp, f'{level}-finish.db')])
    return json.load(open(dump))['time']


def recording(level):
    return os.path.join('assets', 'recordings', level.lower() + '-win.json')


def first_input(level):
    return min(s.get('from', s.get('at', 0)) for s in json.load(open(os.path.join(ROOT, recording(level))))['segments'])


def shot(job):
    out, scene, quality_db, size, seconds, inputs, keep = job
    if keep and os.path.exists(out):
        return out, True, ''
    if os.path.exists(out):
        os.remove(out)
    with tempfile.TemporaryDirectory() as tmp:
        db = os.path.join(tmp, 'p.db')
        with open(quality_db, 'rb') as src, open(db, 'wb') as dst:
            dst.write(src.read())
        args = ['xvfb-run', '-a', '-s', '-screen 0 1920x1080x24', 'dotnet', GAME, '--scene', scene,
                '--seconds', f'{seconds:.2f}', '--screenshot', out, '--prefs', db, '--window', size]
        if inputs:
            args += ['--input', inputs]
        try:
            err = run(args, timeout=900).stderr[-400:]
        except subprocess.TimeoutExpired:
            err = 'timed out'
    ok = os.path.exists(out)
    return out, ok, '' if ok else err


def sheet(path, title, rows, columns, cells):
    """cells[(row, column)] = png path; a labelled grid of thumbnails."""
    font = ImageFont.truetype(FONT, 18)
    small = ImageFont.truetype(FONT, 15)
    th = THUMB * 9 // 16
    left, top, gap = 130, 70, 8
    w = left + len(columns) * (THUMB + gap)
    h = top + len(rows) * (th + gap)
    img = Image.new('RGB', (w, h), (24, 28, 36))
    d = ImageDraw.Draw(img)
    d.text((12, 12), title, fill=(245, 197, 66), font=font)
    for c, name in enumerate(columns):
        d.text((left + c * (THUMB + gap), top - 26), name, fill=(230, 230, 230), font=small)
    for r, name in enumerate(rows):
        d.text((10, top + r * (th + gap) + th // 2 - 9), name, fill=(230, 230, 230), font=small)
        for c in range(len(columns)):
            p = cells.get((r, c))
            x, y = left + c * (THUMB + gap), top + r * (th + gap)
            if p and os.path.exists(p):
                img.paste(Image.open(p).convert('RGB').resize((THUMB, th), Image.LANCZOS), (x, y))
            else:
                d.rectangle((x, y, x + THUMB, y + th), outline=(255, 90, 79))
                d.text((x + 10, y + 10), 'missing', fill=(255, 90, 79), font=small)
    img.save(path)
    return path


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('out')
    ap.add_argument('--jobs', type=int, default=6)
    ap.add_argument('--only', default='')
    ap.add_argument('--sizes', default=','.join(SIZES))
    ap.add_argument('--keep', action='store_true', help='keep shots already taken (to resume a run)')
    a = ap.parse_args()
    out = os.path.abspath(a.out)
    shots = os.path.join(out, 'shots')
    os.makedirs(shots, exist_ok=True)
    if not os.path.exists(GAME):
        sys.exit('Build the game first: dotnet build BayRush.sln -c Release')
    only = set(filter(None, a.only.split(',')))
    sizes = a.sizes.split(',')
    levels = [l for l in LEVELS if not only or l in only]
    showroom = not only or 'MainMenu' in only

    tmp = tempfile.mkdtemp(prefix='contact-sheet-')
    dbs = {}
    for name, q in QUALITIES.items():
        dbs[name] = os.path.join(tmp, f'quality{q}.db')
        store(dbs[name], q)

    jobs = []
    if showroom:
        for k in range(1, CARS + 1):
            # Arrow taps browse the turntable to car k.
            presses = os.path.join(tmp, f'car{k}.json')
            json.dump({'segments': [{'from': 1.0 + 0.5 * i, 'to': 1.15 + 0.5 * i, 'hold': ['ArrowRight']} for i in range(k - 1)]}, open(presses, 'w'))
            for qn in QUALITIES:
                for size in sizes:
                    jobs.append((os.path.join(shots, f'showroom-car{k}-{qn}-{size}.png'), 'MainMenu', dbs[qn], size, 2.5 + 0.5 * (k - 1), presses, a.keep))
    moments = {}
    for level in levels:
        go = first_input(level)
        moments[level] = {'countdown': 6.0, 'driving': go + 5.0, 'result': finish_seconds(level, tmp) + 3.0}
        for moment, seconds in moments[level].items():
            for qn in QUALITIES:
                for size in sizes:
                    jobs.append((os.path.join(shots, f'{level}-{moment}-{qn}-{size}.png'), level, dbs[qn], size, seconds, recording(level), a.keep))

    failed = []
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for path, ok, err in pool.map(shot, jobs):
            print(('ok  ' if ok else 'FAIL') + ' ' + os.path.relpath(path, out), flush=True)
            if not ok:
                failed.append((path, err))

    sheets = []
    for size in sizes:
        if showroom:
            cells = {(r, c): os.path.join(shots, f'showroom-car{r + 1}-{qn}-{size}.png')
                     for r in range(CARS) for c, qn in enumerate(QUALITIES)}
            sheets.append(sheet(os.path.join(out, f'sheet-showroom-{size}.png'), f'Showroom, {size}',
                                [f'Car{k}' for k in range(1, CARS + 1)], list(QUALITIES), cells))
        for qn in QUALITIES:
            if not levels:
                continue
            cols = ['countdown', 'driving', 'result']
            cells = {(r, c): os.path.join(shots, f'{level}-{m}-{qn}-{size}.png')
                     for r, level in enumerate(levels) for c, m in enumerate(cols)}
            sheets.append(sheet(os.path.join(out, f'sheet-levels-{qn}-{size}.png'), f'Levels at {qn}, {size}', levels, cols, cells))
    for s in sheets:
        print('sheet', s)
    for path, err in failed:
        print('failed:', path, err, file=sys.stderr)
    return 1 if failed else 0


if __name__ == '__main__':
    sys.exit(main())
