#!/usr/bin/env python3
"""Drafts the level maps under assets/levels/ from the task and level tables.

An authoring aid only: the .level text files it writes are the content (the builder compiles them), and a map edited
by hand is kept unless --force is given. Each map gets border walls, the arrival car in the south and the exit car in
the north, partitions with doorways and wall blocks that grow along the tasks, and the task roster's soldiers (more of
them, and patrols, later on), plus the boss, gold runner or hostage its level type calls for.

    python3 tools/ContentBuilder/Levels/Authoring/generate_maps.py [--force] [--paths]
"""
import json, os, random, re, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..', '..', '..'))
ASSETS = os.path.join(ROOT, 'assets')
SIZES = {'Office': (25, 19), 'Laboratory': (25, 19), 'Warehouse': (29, 21), 'Shop': (25, 19)}
SHOP, GENERAL, BOSS, GOLDEN, HELICOPTER = 1, 2, 3, 4, 5


def table(name):
    text = open(os.path.join(ASSETS, 'tables', name + '.json')).read()
    return json.loads(re.sub(r'^\s*//.*$', '', text, flags=re.M))['rows']


class Map:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.g = [['.'] * w for _ in range(h)]
        for c in range(w):
            self.g[0][c] = self.g[h - 1][c] = '#'
        for r in range(h):
            self.g[r][0] = self.g[r][w - 1] = '#'

    def row(self, z):  # world z -> map row
        return (self.h - 1) // 2 - z

    def col(self, x):
        return x + (self.w - 1) // 2

    def free(self, r, c):
        return 0 < r < self.h - 1 and 0 < c < self.w - 1 and self.g[r][c] == '.'

    def text(self):
        return '\n'.join(''.join(r) for r in self.g)


def reserve(m, arrival, exit_):
    """Cells that must stay open: around the two cars and the lane the agent leaves and boards by."""
    keep = set()
    ar, ac = arrival
    for r in range(ar - 2, ar + 3):
        for c in range(ac - 2, ac + 3):
            keep.add((r, c))
    if exit_:
        er, ec = exit_
        for r in range(er - 1, er + 4):
            for c in range(ec - 2, ec + 3):
                keep.add((r, c))
    return keep


def draw(m, rng, tier, keep, special):
    """Partitions with doorways, then wall blocks; more of both at higher tiers."""
    mid = (m.h - 1) // 2
    rows = []
    if tier >= 1:
        rows.append(mid + 3)
    if tier >= 2:
        rows.append(mid - 4)
    for r in rows:
        gaps = 2 if tier < 4 else 1
        doorways = set()
        for _ in range(gaps):
            start = rng.randrange(2, m.w - 5)
            doorways.update(range(start, start + 3))
        if special == 'door-test':
            doorways.update(range(1, 4))
            doorways.update(range(m.col(-1), m.col(2)))
        for c in range(1, m.w - 1):
            if c not in doorways and (r, c) not in keep:
                m.g[r][c] = '#'
    blocks = 0 if tier == 0 else 1 + tier
    tries = 0
    while blocks > 0 and tries < 200:
        tries += 1
        r, c = rng.randrange(2, m.h - 3), rng.randrange(2, m.w - 3)
        cells = [(r + dr, c + dc) for dr in (0, 1) for dc in (0, 1)]
        near = [(rr + a, cc + b) for rr, cc in cells for a in (-1, 0, 1) for b in (-1, 0, 1)]
        if any(p in keep for p in near) or any(rr in rows for rr, _ in near):
            continue
        if special == 'door-test' and any(m.col(-12) < cc <= m.col(-8) or m.col(-1) <= cc <= m.col(1) for _, cc in near):
            continue
        if all(m.free(rr, cc) for rr, cc in cells):
            for rr, cc in cells:
                m.g[rr][cc] = '#'
            blocks -= 1


SAFE_DISTANCE = 9  # metres between the arrival and any soldier: the agent waiting in the car is not seen


def place(m, rng, keep, avoid, last_row=None, away_from=None):
    """A free cell for a character; soldiers stand north of the arrival and out of its reach."""
    last = last_row if last_row is not None else m.h - 5
    for _ in range(2000):
        r, c = rng.randrange(2, last), rng.randrange(2, m.w - 2)
        if away_from and (r - away_from[0]) ** 2 + (c - away_from[1]) ** 2 < SAFE_DISTANCE ** 2:
            continue
        if m.free(r, c) and (r, c) not in keep and (r, c) not in avoid:
            return r, c
    raise SystemExit('no room for a point')


def level_text(name, env, task, pos, ltype, roster, boss, first, tier, paths, rng, soldiers):
    w, h = SIZES['Shop' if ltype == SHOP else env]
    m = Map(w, h)
    arrival = (m.row(-6), (m.w - 1) // 2)
    exit_ = None if ltype == SHOP else (m.row(8) if m.row(8) > 0 else 1, (m.w - 1) // 2)
    keep = reserve(m, arrival, exit_)
    special = 'door-test' if name == 'Level_1_2' else ''
    header = [f'// {name}: task {task}, position {pos}, {["", "shop stop", "general", "boss", "gold", "helicopter"][ltype]}.',
              f'level {name}']
    if first:
        header.append('first')
    if name.startswith('LevelNew'):
        # the tutorial: one wall across the hall, so the way to the exit bends round its end
        r = m.row(1)
        lo, hi = (1, m.w - 7) if name.endswith('1') else (6, m.w - 1)
        for c in range(lo, hi):
            m.g[r][c] = '#'
    elif ltype != SHOP:
        draw(m, rng, tier, keep, special)
    m.g[arrival[0]][arrival[1]] = 'A'
    if exit_:
        m.g[exit_[0]][exit_[1]] = 'E'
    taken = set()
    if ltype != SHOP:
        if ltype == BOSS:
            br, bc = m.row(3), m.col(4)
            m.g[br][bc] = 'B'
            header.append(f'spawn B Boss_{boss - 100} ai=BOSS_ROTATE face=180')
            moves = ['m', 'n', 'p', 'w']
            spots = [(m.row(3), m.col(4)), (m.row(3), m.col(-4)), (m.row(-2), m.col(-4)), (m.row(-2), m.col(4))]
            # the first move point is the boss's own post: the next cell east of it
            spots[0] = (br, bc + 1)
            for ch, (r, c) in zip(moves, spots):
                m.g[r][c] = ch
                taken.add((r, c))
            header.append('move ' + ' '.join(moves))
        types = [t for t in roster if 1 <= t <= 4] or [1]
        anchors = iter('abefhijklqrstuyz')  # letters the legend does not use
        for i in range(soldiers):
            r, c = place(m, rng, keep, taken, arrival[0] - 4, arrival)
            taken.add((r, c))
            ch = str(i + 1)
            m.g[r][c] = ch
            t = types[(i + pos) % len(types)]
            line = f'spawn {ch} Enemy_{t} view={60 + 10 * (i % 3)} face={rng.choice([0, 90, 180, 270])}'
            if i == 0:
                line += ' key'
            if paths and tier >= 2 and i % 2 == 1:
                # a patrol out and back between its post and a cell along a clear row
                route = []
                for dc in (5, -5, 4, -4, 3, -3):
                    if 0 < c + dc < m.w - 1 and all(m.free(r, cc) and (r, cc) not in taken for cc in range(min(c, c + dc), max(c, c + dc) + 1) if cc != c):
                        route = [(r, c + dc)]
                        break
                if route:
                    for cc in range(min(c, route[0][1]), max(c, route[0][1]) + 1):
                        taken.add((r, cc))
                    a = next(anchors)
                    m.g[route[0][0]][route[0][1]] = a
                    taken.add(route[0])
                    line += f' path=p{ch} wait=2 end=Reverse'
                    header.append(f'path p{ch} {a}:2')
            header.append(line)
        if ltype == GOLDEN:
            r, c = place(m, rng, keep, taken)
            m.g[r][c] = 'G'
            header.append('spawn G GoldenBoy ai=GOLD_MAN_ESCAPE footprint')
            # three escape points, each in another quarter of the map
            escape = []
            for rows, cols in (((2, (m.h - 1) // 2), (2, m.w // 2)), ((2, (m.h - 1) // 2), (m.w // 2, m.w - 2)),
                               (((m.h - 1) // 2, m.h - 5), (2, m.w // 2))):
                for _ in range(200):
                    er, ec = rng.randrange(*rows), rng.randrange(*cols)
                    if m.free(er, ec) and (er, ec) not in keep and (er, ec) not in taken:
                        ch = next(anchors)
                        m.g[er][ec] = ch
                        taken.add((er, ec))
                        escape.append(ch)
                        break
            header.append('escape G ' + ' '.join(escape))
        if 1101 in roster and ltype in (GENERAL, HELICOPTER) and task_is_hostage(task):
            r, c = place(m, rng, keep, taken)
            m.g[r][c] = 'H'
            header.append('spawn H Hostage_DoctorMan ai=NONE')
    if ltype != SHOP and not name.startswith('LevelNew'):
        furnish(m, rng, tier, ltype, keep, taken, task_is_hostage(task))
    return '\n'.join(header) + '\nmap\n' + m.text() + '\n'


def furnish(m, rng, tier, ltype, keep, taken, hostage):
    """Level objects by tier: money from the first tier on, a locked door and its key, then cameras, lasers and
    power grids, an attack camera, a moving laser and alarm lamps; gold on gold levels, a cage on hostage levels."""
    def spot(rows=None, cols=None):
        for _ in range(400):
            r = rng.choice(rows) if rows else rng.randrange(2, m.h - 2)
            c = rng.choice(cols) if cols else rng.randrange(1, m.w - 1)
            if m.free(r, c) and (r, c) not in keep and (r, c) not in taken:
                taken.add((r, c))
                return r, c
        return None
    def put(ch, where):
        if where:
            m.g[where[0]][where[1]] = ch
    mid = (m.h - 1) // 2
    coins = 0 if tier == 0 else 2 + tier
    for _ in range(coins):
        put('$', spot())
    if tier >= 2:
        # a door in the first doorway of the southern partition (the other doorway stays open), its key south of it
        r = mid + 3
        gaps = [c for c in range(2, m.w - 2) if m.g[r][c] == '.' and m.g[r][c - 1] == '.' and m.g[r][c + 1] == '.'
                and m.g[r][c - 2] == '#' or False]
        runs, c = [], 1
        while c < m.w - 1:
            if m.g[r][c] == '.' and (r, c) not in keep:
                start = c
                while c < m.w - 1 and m.g[r][c] == '.':
                    c += 1
                runs.append((start, c - 1))
            c += 1
        if len(runs) >= 2 or (runs and tier >= 4):
            a, b = runs[0]
            if b - a == 2:
                m.g[r][a + 1] = 'D'
                taken.add((r, a + 1))
                put('K', spot(rows=list(range(mid + 4, m.h - 2))))
        # an electrified barrier across another doorway, its wire on the arrival's side
        if tier >= 3 and len(runs) >= 2:
            a, b = runs[1]
            if b - a == 2 and m.g[r][a + 1] == '.':
                m.g[r][a + 1] = 'P'
                taken.add((r, a + 1))
                put('Y', spot(rows=list(range(mid + 4, m.h - 2)), cols=list(range(max(1, a - 3), min(m.w - 1, b + 4)))))
    if tier >= 2:
        put('c', spot(rows=[1], cols=list(range(2, m.w // 2 - 2)) + list(range(m.w // 2 + 3, m.w - 2))))
    if tier >= 3:
        put('L', spot(rows=list(range(mid - 2, mid + 3)), cols=list(range(1, 4))))
        # a camera on the south wall looks north, well west of the arrival it must not watch
        put('v', spot(rows=[m.h - 2], cols=list(range(1, m.w // 2 - 6))))
    if tier >= 4:
        put('X', spot(rows=[1], cols=list(range(m.w // 2 + 3, m.w - 2))))
        put('M', spot(rows=list(range(mid - 3, mid)), cols=list(range(1, 4))))
        put('!', spot(rows=[1]))
        put('!', spot(rows=[m.h - 2]))
    if ltype == GOLDEN:
        for _ in range(3):
            put('g', spot())
    if hostage and tier >= 3:
        put('C', spot(rows=list(range(2, mid))))
    props(m, rng, tier, keep, taken, spot, put)


PARTITION_ROWS = set()
SPANS = {'F': 3, '=': 3, '%': 3}
BLOCKING = set('xRF=%T@&')


def open_cells(m):
    closed = set()
    for r in range(m.h):
        for c in range(m.w):
            ch = m.g[r][c]
            if ch == '#' or ch in BLOCKING:
                closed.add((r, c))
            if ch in SPANS:
                for k in range(1, SPANS[ch] // 2 + 1):
                    closed.add((r, c - k))
                    closed.add((r, c + k))
    return closed


def reachable(m):
    """The exit's boarding cell reached from the arrival over open cells (the builder checks the same)."""
    closed = open_cells(m)
    start = next((r, c) for r in range(m.h) for c in range(m.w) if m.g[r][c] == 'A')
    exits = [(r + 2, c) for r in range(m.h) for c in range(m.w) if m.g[r][c] == 'E']
    seen, todo = {start}, [start]
    while todo:
        r, c = todo.pop()
        for n in ((r + 1, c), (r - 1, c), (r, c + 1), (r, c - 1)):
            if n not in seen and n not in closed and 0 <= n[0] < m.h and 0 <= n[1] < m.w:
                seen.add(n)
                todo.append(n)
    marks = [(r, c) for r in range(m.h) for c in range(m.w) if m.g[r][c] not in '#.' and m.g[r][c] not in BLOCKING]
    return all(e in seen for e in exits) and not any(p in closed for p in marks)


def props(m, rng, tier, keep, taken, spot, put):
    """Breakable props as cover: crates first, then a strongbox and tables, gas tanks and glass, hard walls; each
    kept only where the way to the exit stays open."""
    kinds = []
    if tier >= 1:
        kinds += ['x'] * (2 + tier)
    if tier >= 2:
        kinds += ['R', 'F']
    if tier >= 3:
        kinds += ['T', '=', '@']
    if tier >= 4:
        kinds += ['%', 'T', '&']
    mid = (m.h - 1) // 2
    banned = set()
    for r in range(m.h):
        if '#' in m.g[r][1:-1] and m.g[r].count('#') > m.w // 2:  # a partition row and the rows beside it
            banned.update({r - 1, r, r + 1})
    rows = [r for r in range(2, m.h - 2) if r not in banned]
    for ch in kinds:
        for _ in range(20):
            at = spot(rows=rows, cols=list(range(3, m.w - 3)))
            if at is None:
                break
            r, c = at
            if ch in SPANS and any(m.g[r][cc] != '.' or (r, cc) in keep for cc in (c - 1, c + 1)):
                taken.discard(at)
                continue
            m.g[r][c] = ch
            if reachable(m):
                break
            m.g[r][c] = '.'
            taken.discard(at)


HOSTAGE_TASKS = set()


def task_is_hostage(task):
    return task in HOSTAGE_TASKS


def main():
    force = '--force' in sys.argv
    paths = '--paths' in sys.argv
    levels = {r['Id']: r for r in table('DTLevel')}
    prefabs = {r['Id']: r['AssetPath'] for r in table('DTSys_Prefab')}
    attr = {r['Id']: r['EnemyId'] for r in table('DTEnemyAttribute')}
    musters = {r['Id']: [attr[a] for a in r['EnemyAttribute'] if a] for r in table('DTEnemyMuster')}
    written = 0
    for t in table('DTTask'):
        if t['LevelType'] == 2:
            HOSTAGE_TASKS.add(t['Id'])
    for t in table('DTTask'):
        task = t['Id']
        tier = 0 if task <= 2 else min(4, 1 + (task - 1) // 6)
        for pos, lid in enumerate(t['Level']):
            if lid == 0:
                continue
            row = levels[lid]
            m = re.match(r'Assets/Download/LevelPrefab/(\w+)/(\w+)\.prefab$', prefabs[row['PrefabId']])
            env, name = m.group(1), m.group(2)
            out = os.path.join(ASSETS, 'levels', env, name + '.level')
            if os.path.exists(out) and not force:
                continue
            rng = random.Random(lid)
            soldiers = 1 if task == 0 else min(7, 2 + (task - 1) // 4 + (1 if pos >= 3 else 0))
            text = level_text(name, env, task, pos, row['Type'], musters[t['EnemyMusterId']], t['BossId'], pos == 0,
                              tier, paths, rng, soldiers)
            os.makedirs(os.path.dirname(out), exist_ok=True)
            open(out, 'w').write(text)
            written += 1
    # level rows no task holds (spares for new tasks): mid-table general maps with every soldier type
    used = {lid for t in table('DTTask') for lid in t['Level']}
    for lid, row in sorted(levels.items()):
        if lid in used:
            continue
        m = re.match(r'Assets/Download/LevelPrefab/(\w+)/(\w+)\.prefab$', prefabs[row['PrefabId']])
        env, name = m.group(1), m.group(2)
        out = os.path.join(ASSETS, 'levels', env, name + '.level')
        if os.path.exists(out) and not force:
            continue
        rng = random.Random(lid)
        tier = 1 + lid % 4
        text = level_text(name, env, 'none (spare)', 0, row['Type'], [1, 2, 3, 4], 101, False, tier, paths, rng, 2 + tier)
        os.makedirs(os.path.dirname(out), exist_ok=True)
        open(out, 'w').write(text)
        written += 1
    print(f'{written} maps written')


if __name__ == '__main__':
    main()
