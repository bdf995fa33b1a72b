"""Writes a fresh player store for screenshots: level index, board code, gold and the four tutorial flags.

    python3 seed_store.py [--gallery] DATA_DIR LEVEL BOARD GOLD [FIRST_FIGHT,FIRST_BUY,SECOND_BUY,FIRST_MERGE] [DRAW_FIRST]

BOARD is a 45-character board code, or - for none. DRAW_FIRST 0 marks the draw-mode tutorial (the first
bonus level) as done; left out, the next bonus level is the tutorial. The game marks the store as already set up, so it keeps
these values instead of seeding a new player. --gallery marks the store as the screen gallery's own
("gallery_store"), so the Gallery.* scenes run on it (they refuse a player's save) and keep what they do
not set themselves.
"""
import sqlite3, os, shutil, sys
def seed(d, level, board, coin, flags=(1,1,1,1), draw_first=None, gallery=False):
    if os.path.exists(d): shutil.rmtree(d)
    os.makedirs(d)
    c=sqlite3.connect(d+'/prefs.db')
    c.execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, sval TEXT) WITHOUT ROWID")
    def si(k,v): c.execute("insert or replace into prefs(key,kind,ival,sval) values(?,1,?,NULL)",(k,v))
    def ss(k,v): c.execute("insert or replace into prefs(key,kind,ival,sval) values(?,2,NULL,?)",(k,v))
    si('is_init_once',1); si('Sound On',1); si('Vibration On',1); si('bought_melee',1); si('bought_range',1)
    si('current_game_level', level)
    for k,v in zip(['tut_first_fight','tut_first_buy_unit','tut_second_buy_unit','tut_first_merge'], flags): si(k,v)
    if board: ss('player_board', board)
    if draw_first is not None: si('play_draw_mode_first_time', draw_first)
    if gallery: si('gallery_store', 1)
    ss('coin', str(coin)); ss('total_coin_earned', str(coin))
    c.commit(); c.close()
if __name__=='__main__':
    gallery = '--gallery' in sys.argv[1:]
    a = [x for x in sys.argv[1:] if x != '--gallery']
    d, level, board, coin = a[0], int(a[1]), a[2], int(a[3])
    flags = tuple(int(x) for x in a[4].split(',')) if len(a)>4 else (1,1,1,1)
    draw_first = int(a[5]) if len(a)>5 else None
    seed(d, level, board if board!='-' else None, coin, flags, draw_first, gallery)
