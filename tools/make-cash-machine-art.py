#!/usr/bin/env python3
"""Writes the cash machine's art: Art/atm.svg and its three slot covers, the keypad, the digit and amount keys,
the screen words, the card, the notes, the receipt and the "pay here" sign.

Words are outlines from tools/svg-words (DejaVu Sans Bold), so the pictures need no font to show them.
The slot covers are crops of the machine itself, drawn over the card, the notes and the receipt so that
these seem to slide in and out of their slots. Coordinates below are world units of scene6 (y up).
Regenerate: dotnet build tools/svg-words -c Release -o /tmp/svg-words && python3 tools/make-cash-machine-art.py /tmp/svg-words/svg-words.dll
"""
import subprocess
import sys
from html import escape
from pathlib import Path

ART = Path(__file__).resolve().parent.parent / "src" / "CarWorkshop.Game" / "Art"
WORDS_DLL = sys.argv[1] if len(sys.argv) > 1 else "/tmp/svg-words/svg-words.dll"
INK = "#2b2d42"

_requests = []


def words(text, size):
    """Placeholder for the outline of TEXT at SIZE px, centred on (0, 0); filled in by resolve_words()."""
    key = f"@@{len(_requests)}@@"
    _requests.append((size, text))
    return key


def resolve_words(svgs):
    lines = "".join(f"{s}\t{t}\n" for s, t in _requests)
    out = subprocess.run(["dotnet", WORDS_DLL], input=lines, capture_output=True, text=True, check=True).stdout.splitlines()
    for i, d in enumerate(out):
        for name in svgs:
            svgs[name] = svgs[name].replace(f"@@{i}@@", d)
    return svgs


def label(text, size, x, y, fill="#ffffff", stroke=None, stroke_width=0):
    outline = f' stroke="{stroke}" stroke-width="{stroke_width}" stroke-linejoin="round" paint-order="stroke"' if stroke else ""
    # The words and their size (SVG px) stay with their outline, so a test can hold them to the size and contrast text needs.
    return (f'<path data-words="{escape(text)}" data-size="{size}" transform="translate({x} {y})" d="{words(text, size)}"'
            f' fill="{fill}"{outline}/>')


def svg(width, height, body, view=None):
    vb = view or f"0 0 {width} {height}"
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="{vb}">\n{body}\n</svg>\n'


# The machine: 680 x 940 px over world x -3.4..3.4, y 4.7..-4.7.
def X(x): return round((x + 3.4) * 100, 1)
def Y(y): return round((4.7 - y) * 100, 1)


MACHINE = f"""<defs>
<linearGradient id="case" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#3f8fe0"/><stop offset="0.5" stop-color="#5aa9f0"/><stop offset="1" stop-color="#2f73d0"/></linearGradient>
<linearGradient id="top" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffa862"/><stop offset="1" stop-color="#f06f2c"/></linearGradient>
<linearGradient id="face" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fffdf6"/><stop offset="1" stop-color="#ffeccc"/></linearGradient>
<linearGradient id="screen" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#24507c"/><stop offset="1" stop-color="#14304f"/></linearGradient>
</defs>
<ellipse cx="340" cy="925" rx="330" ry="12" fill="{INK}" opacity="0.25"/>
<rect x="15" y="118" width="650" height="800" rx="40" fill="url(#case)" stroke="{INK}" stroke-width="8"/>
<rect x="30" y="140" width="14" height="700" rx="7" fill="#ffffff" opacity="0.3"/>
<rect x="100" y="6" width="480" height="124" rx="40" fill="url(#top)" stroke="{INK}" stroke-width="7"/>
<rect x="130" y="16" width="420" height="14" rx="7" fill="#ffffff" opacity="0.35"/>
<ellipse cx="{X(-0.55)}" cy="{Y(4.12)}" rx="17" ry="21" fill="#ffffff" stroke="{INK}" stroke-width="5"/>
<ellipse cx="{X(0.55)}" cy="{Y(4.12)}" rx="17" ry="21" fill="#ffffff" stroke="{INK}" stroke-width="5"/>
<circle cx="{X(-0.52)}" cy="{Y(4.09)}" r="9" fill="{INK}"/><circle cx="{X(0.58)}" cy="{Y(4.09)}" r="9" fill="{INK}"/>
<circle cx="{X(-0.49)}" cy="{Y(4.14)}" r="3.5" fill="#ffffff"/><circle cx="{X(0.61)}" cy="{Y(4.14)}" r="3.5" fill="#ffffff"/>
<path d="M {X(-0.42)},{Y(3.8)} Q {X(0)},{Y(3.5)} {X(0.42)},{Y(3.8)}" fill="none" stroke="{INK}" stroke-width="7" stroke-linecap="round"/>
<circle cx="{X(-1.0)}" cy="{Y(3.82)}" r="14" fill="#ff8fa3" opacity="0.75"/><circle cx="{X(1.0)}" cy="{Y(3.82)}" r="14" fill="#ff8fa3" opacity="0.75"/>
<circle cx="{X(-1.95)}" cy="{Y(4.08)}" r="17" fill="#ffd23f" stroke="{INK}" stroke-width="5"/><circle cx="{X(1.95)}" cy="{Y(4.08)}" r="17" fill="#ffd23f" stroke="{INK}" stroke-width="5"/>
<rect x="35" y="140" width="610" height="690" rx="28" fill="url(#face)" stroke="{INK}" stroke-width="6"/>
<rect x="{X(-3.0)}" y="{Y(3.22)}" width="395" height="284" rx="22" fill="{INK}"/>
<rect x="{X(-2.88)}" y="{Y(3.1)}" width="371" height="260" rx="14" fill="url(#screen)"/>
<path d="M {X(-2.88) + 14},{Y(3.1)} H {X(-1.6)} L {X(-2.6)},{Y(0.5)} H {X(-2.88) + 14} Z" fill="#ffffff" opacity="0.06"/>
<rect x="{X(-2.45)}" y="{Y(0.22)}" width="280" height="157" rx="18" fill="#c9d3de" stroke="{INK}" stroke-width="5"/>
<rect x="{X(-2.15)}" y="{Y(-1.8)}" width="245" height="115" rx="14" fill="#e2e8ef" stroke="{INK}" stroke-width="5"/>
<rect x="{X(-2.08)}" y="{Y(-2.78)}" width="231" height="14" rx="7" fill="#c9d3de"/>
<rect x="{X(-2.1)}" y="{Y(-1.37)}" width="236" height="36" rx="12" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>
<rect x="{X(-1.95)}" y="{Y(-1.49)}" width="206" height="12" rx="6" fill="#1b2a41"/>
<rect x="{X(1.15)}" y="{Y(-0.8)}" width="132" height="40" rx="12" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>
<rect x="{X(1.3)}" y="{Y(-0.95)}" width="102" height="10" rx="5" fill="#1b2a41"/>
<circle cx="{X(2.38)}" cy="{Y(-0.6)}" r="8" fill="#7ee081" stroke="{INK}" stroke-width="3"/>
<g transform="translate({X(1.81)} {Y(-0.35)})"><rect x="-30" y="-20" width="60" height="40" rx="7" fill="#ffa862" stroke="{INK}" stroke-width="4"/><rect x="-19" y="-9" width="14" height="11" rx="2" fill="#ffd23f" stroke="{INK}" stroke-width="2"/><path d="M 2,-25 V -34 M -6,-31 L 2,-39 L 10,-31" stroke="{INK}" stroke-width="4" fill="none" stroke-linecap="round" stroke-linejoin="round"/></g>
<rect x="{X(1.2)}" y="{Y(2.3)}" width="123" height="30" rx="10" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>
<rect x="{X(1.38)}" y="{Y(2.19)}" width="88" height="8" rx="4" fill="#1b2a41"/>
<g transform="translate({X(1.82)} {Y(2.75)})"><path d="M -18,-24 H 18 V 20 L 12,15 L 6,20 L 0,15 L -6,20 L -12,15 L -18,20 Z" fill="#ffffff" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/><path d="M -10,-12 H 10 M -10,-3 H 10 M -10,6 H 4" stroke="#8d99ae" stroke-width="4" stroke-linecap="round"/></g>
<g fill="{INK}" opacity="0.35">{''.join(f'<circle cx="{X(1.45 + 0.18 * i)}" cy="{Y(3.05)}" r="5"/>' for i in range(5))}</g>
<rect x="45" y="{Y(-3.7)}" width="590" height="70" rx="18" fill="#1d56a8"/>
<g stroke="#ffffff" stroke-width="8" opacity="0.25" stroke-linecap="round">{''.join(f'<path d="M {90 + 70 * i},{Y(-3.85)} h 40"/>' for i in range(8))}</g>
"""


def crop(x0, x1, y0, y1):
    """A piece of the machine, for drawing over something that slides behind it: world box x0..x1, y0..y1."""
    left, top, w, h = X(x0), Y(y1), round((x1 - x0) * 100), round((y1 - y0) * 100)
    # Clipped to the piece, so the file draws only what it shows.
    clip = f'<defs><clipPath id="piece"><rect x="{left}" y="{top}" width="{w}" height="{h}"/></clipPath></defs>'
    return svg(w, h, f'{clip}\n<g clip-path="url(#piece)">\n{MACHINE}</g>', view=f"{left} {top} {w} {h}")


def key(text, w, h, top, bottom, size=None):
    glyph = label(text, size or h * 0.5, w / 2, h / 2 - 3, fill=INK)
    return (f'<defs><linearGradient id="k" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient></defs>\n'
            f'<rect x="4" y="9" width="{w - 8}" height="{h - 12}" rx="{min(w, h) * 0.28}" fill="{INK}"/>\n'
            f'<rect x="4" y="4" width="{w - 8}" height="{h - 14}" rx="{min(w, h) * 0.28}" fill="url(#k)" stroke="{INK}" stroke-width="5"/>\n'
            f'<rect x="{w * 0.18}" y="10" width="{w * 0.64}" height="{h * 0.16}" rx="{h * 0.08}" fill="#ffffff" opacity="0.45"/>\n'
            f'<g transform="translate(0 -5)">{glyph}</g>')


def digit(d):
    return svg(80, 80, key(d, 80, 80, "#fff0a0", "#ffc21a", 46))


def amount(text):
    body = (f'<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8fe05a"/><stop offset="1" stop-color="#3aa935"/></linearGradient></defs>\n'
            f'<rect x="4" y="9" width="152" height="62" rx="22" fill="#24781f" stroke="{INK}" stroke-width="5"/>\n'
            f'<rect x="4" y="4" width="152" height="60" rx="22" fill="url(#g)" stroke="{INK}" stroke-width="5"/>\n'
            f'<rect x="24" y="10" width="112" height="13" rx="6.5" fill="#ffffff" opacity="0.4"/>\n'
            f'<rect x="16" y="20" width="34" height="24" rx="4" fill="#e9ffd9" stroke="{INK}" stroke-width="3"/><circle cx="33" cy="32" r="6" fill="#3aa935"/>\n'
            + label(text, 34, 100, 34, fill="#ffffff", stroke=INK, stroke_width=6))
    return svg(160, 75, body)


def screen_words(lines, size=38, width=370, height=None):
    height = height or 20 + 52 * len(lines)
    parts = [label(t, size, width / 2, 34 + 52 * i, fill="#e8f7ff") for i, t in enumerate(lines)]
    return svg(width, height, "\n".join(parts))


# Four rows of four: the digits, and the cancel, clear and enter keys a cash machine has beside them.
KEYPAD_KEYS = ["1", "2", "3", "x", "4", "5", "6", "<", "7", "8", "9", "ok", "*", "0", "#", ""]
FUNCTION_KEYS = {"x": "#ef233c", "<": "#ffd23f", "ok": "#3aa935", "": "#dfe4ea"}


def keypad():
    # Keys tall enough for labels of 26 px: 18.7 px on a 1280x720 screen, the least a text may be.
    keys = []
    for i, k in enumerate(KEYPAD_KEYS):
        c, r = i % 4, i // 4
        x, y = 16 + c * 58, 9 + r * 33
        fill = FUNCTION_KEYS.get(k, "#ffffff")
        keys.append(f'<rect x="{x}" y="{y + 3}" width="50" height="30" rx="8" fill="#8d99ae"/>'
                    f'<rect x="{x}" y="{y}" width="50" height="30" rx="8" fill="{fill}" stroke="{INK}" stroke-width="3"/>')
        if k and k not in FUNCTION_KEYS:
            keys.append(label(k, 26, x + 25, y + 15, fill=INK))
    body = (f'<rect x="4" y="4" width="252" height="142" rx="16" fill="#dfe4ea" stroke="{INK}" stroke-width="5"/>\n'
            + "\n".join(keys))
    return svg(260, 150, body)


def card():
    return svg(76, 104, f"""<defs><linearGradient id="c" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#ffb36b"/><stop offset="1" stop-color="#ef6a2a"/></linearGradient></defs>
<rect x="4" y="4" width="68" height="96" rx="9" fill="url(#c)" stroke="{INK}" stroke-width="5"/>
<rect x="16" y="14" width="22" height="17" rx="3" fill="#ffd23f" stroke="{INK}" stroke-width="3"/>
<path d="M 27,14 V 31 M 16,22.5 H 38" stroke="{INK}" stroke-width="1.5"/>
<rect x="50" y="10" width="14" height="86" fill="#2b2d42" opacity="0.85"/>
<circle cx="24" cy="62" r="11" fill="#ffffff" opacity="0.9"/><circle cx="20" cy="60" r="2" fill="{INK}"/><circle cx="28" cy="60" r="2" fill="{INK}"/>
<path d="M 19,65 Q 24,69 29,65" stroke="{INK}" stroke-width="2" fill="none" stroke-linecap="round"/>
<path d="M 14,84 H 40" stroke="#ffffff" stroke-width="4" stroke-linecap="round" opacity="0.8"/>""")


def note():
    return svg(170, 72, f"""<defs><linearGradient id="n" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#b8f08c"/><stop offset="1" stop-color="#6cc24a"/></linearGradient></defs>
<rect x="3" y="3" width="164" height="66" rx="8" fill="url(#n)" stroke="{INK}" stroke-width="4"/>
<rect x="12" y="11" width="146" height="50" rx="5" fill="none" stroke="#3f8a2c" stroke-width="3"/>
<circle cx="85" cy="36" r="17" fill="#e9ffd9" stroke="#3f8a2c" stroke-width="3"/>
<path d="M 85,25 L 88.5,32 L 96,33 L 90.5,38 L 92,45.5 L 85,42 L 78,45.5 L 79.5,38 L 74,33 L 81.5,32 Z" fill="#3f8a2c"/>
<circle cx="32" cy="36" r="7" fill="#3f8a2c" opacity="0.5"/><circle cx="138" cy="36" r="7" fill="#3f8a2c" opacity="0.5"/>""")


def receipt():
    # A receipt no wider than its slot holds one word at a readable size; the screen says the thanks.
    zig = " ".join(f"L {6 + 8 * i},{182 if i % 2 else 190}" for i in range(1, 11))
    return svg(92, 192, f"""<path d="M 6,2 H 86 V 190 L 86,190 {zig} L 6,190 Z" fill="#ffffff" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>
{label("PAID", 26, 46, 40, fill="#24781f")}
<circle cx="46" cy="88" r="19" fill="#e9ffd9" stroke="#24781f" stroke-width="4"/>
<path d="M 37,88 L 44,96 L 56,80" stroke="#24781f" stroke-width="6" fill="none" stroke-linecap="round" stroke-linejoin="round"/>
<path d="M 20,130 H 72 M 20,145 H 72 M 20,160 H 56" stroke="#c9d3de" stroke-width="5" stroke-linecap="round"/>""")


def sign():
    return svg(230, 270, f"""<rect x="104" y="130" width="22" height="128" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>
<rect x="60" y="250" width="110" height="16" rx="8" fill="#5c6478" stroke="{INK}" stroke-width="4"/>
<rect x="6" y="8" width="218" height="140" rx="26" fill="#ffd23f" stroke="{INK}" stroke-width="6"/>
<rect x="24" y="18" width="182" height="12" rx="6" fill="#ffffff" opacity="0.45"/>
{label("Pay here", 38, 115, 62, fill=INK)}
<path d="M 150,112 H 70 M 88,96 L 70,112 L 88,128" stroke="{INK}" stroke-width="9" fill="none" stroke-linecap="round" stroke-linejoin="round"/>""")


def main():
    svgs = {
        "atm.svg": svg(680, 940, MACHINE),
        # Covers: the card slot, the cash slot (under the keypad) and the receipt slot, each down to its slit.
        "atm-cardslot.svg": crop(1.15, 2.47, -1.0, 0.05),
        "atm-cashslot.svg": crop(-2.0, 0.15, -1.55, -0.3),
        "atm-receiptslot.svg": crop(1.2, 2.45, 2.15, 4.7),
        "keypad.svg": keypad(),
        "digit0.svg": digit("0"),
        "digit1.svg": digit("1"),
        "digit6.svg": digit("6"),
        "digit8.svg": digit("8"),
        "amount5k.svg": amount("5k"),
        "amount10k.svg": amount("10k"),
        "amount15k.svg": amount("15k"),
        "amount20k.svg": amount("20k"),
        # "Press the keypad" and "to choose an amount" show as one sentence, so they share a size that fits the screen.
        "text-keypad.svg": screen_words(["Press the keypad"], size=29, height=60),
        # The caption over the digit keys; it comes and goes with them (ShowWith) but keeps its look when a key dims.
        "text-code.svg": screen_words(["Enter your code"], size=34, height=60),
        "text-card.svg": screen_words(["Insert your card", "in the card slot"], size=34),
        "text-amount.svg": screen_words(["to choose an amount"], size=29, height=60),
        # The notes come out by themselves: the screen tells, it asks nothing the player could not do.
        "text-money.svg": screen_words(["Here is your money.", "Thank you!"], size=30),
        "card.svg": card(),
        "note.svg": note(),
        "receipt.svg": receipt(),
        "paysign.svg": sign(),
    }
    for name, text in resolve_words(svgs).items():
        (ART / name).write_text(text)


if __name__ == "__main__":
    main()
