#!/usr/bin/env bash
# Publishes the Windows build (win-x64) and plays it under Wine on a virtual display, as CI does:
#   bash tools/wine-check.sh [--linux FOLDER] [--out FOLDER]
# A whole headless round, the body stage in the window, a screenshot checked as the Linux one is, the settings file in
# %APPDATA%, settings paths Windows cannot use, and a machine without a sound device. With --linux (a published Linux
# folder) the same runs are timed there too and the Windows screenshot is compared with the Linux one.
# Installs Wine with apt-get when it is missing (as root, or through sudo).
set -euo pipefail
cd "$(dirname "$0")/.."

linux=
out=
while [ $# -gt 0 ]; do
  case $1 in
    --linux) linux=$(realpath "$2"); shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "wine-check.sh: unknown argument $1 (use --linux FOLDER, --out FOLDER)" >&2; exit 2 ;;
  esac
done

if ! command -v wine >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then as_root=(); else as_root=(sudo); fi
  started=$(date +%s)
  "${as_root[@]}" apt-get update -q >/dev/null
  "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends wine wine64 >/dev/null
  echo "wine installed in $(( $(date +%s) - started )) s"
fi
for tool in Xvfb identify convert compare xdotool; do
  command -v "$tool" >/dev/null 2>&1 || { echo "wine-check.sh: $tool is missing (tools/setup.sh installs it)" >&2; exit 1; }
done

work=$(mktemp -d)
xvfb_pid=
cleanup() {
  if [ -n "${WINEPREFIX:-}" ]; then wineserver -k 2>/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# Seconds since a time from date +%s.%N, to a tenth.
since() { awk -v a="$1" -v b="$(date +%s.%N)" 'BEGIN { printf "%.1f", b - a }'; }

out=${out:-$work/car-workshop-win-x64}
started=$(date +%s.%N)
dotnet publish src/CarWorkshop.Desktop -c Release -r win-x64 -o "$out" >"$work/publish.log" 2>&1 || { tail -n 20 "$work/publish.log" >&2; exit 1; }
published_bytes=$(du -sb "$out" | cut -f1)
echo "published win-x64 in $(since "$started") s: $published_bytes bytes in $(find "$out" -type f | wc -l) files"
[ "$published_bytes" -le 50000000 ] || { echo "the Windows build is $published_bytes bytes, more than 50 MB (docs/platform-builds.md)" >&2; exit 1; }

# A prefix of its own, made before the runs so that none of them prints Wine's first-start lines; made without a display,
# so no installer asks for Wine's Mono or Gecko (the game brings its own runtime). No audio driver: a Windows machine
# without a sound device.
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
unset CAR_WORKSHOP_SETTINGS
started=$(date +%s.%N)
env -u DISPLAY wineboot --init >"$work/wineboot.log" 2>&1 || { cat "$work/wineboot.log" >&2; exit 1; }
wine reg add 'HKCU\Software\Wine\Drivers' /v Audio /d '' /f >>"$work/wineboot.log" 2>&1
wineserver -w
echo "wine prefix made in $(since "$started") s"

# Without a window manager Wine keeps a window's frame on the screen, which would take the title bar's height off a
# 1280x720 client area on a screen of that size: the screen is larger.
display=${WINE_DISPLAY:-${CI_DISPLAY:-99}}
while [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1920x1080x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do
  [ -S "/tmp/.X11-unix/X$display" ] && break
  sleep 0.1
done
[ -S "/tmp/.X11-unix/X$display" ] || { cat "$work/xvfb.log" >&2; echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$display"

exe="$out/car-workshop.exe"
# A file under the work folder as the Windows program names it (Wine's drive Z: is the root).
win() { echo "Z:${1//\//\\}"; }

# Runs one command with a time bound; its output is kept (NAME.out, NAME.err) and its wall time in seconds is in $took.
took=
run() {
  local name=$1 bound=$2
  shift 2
  local status=0 started
  started=$(date +%s.%N)
  timeout "$bound" "$@" >"$work/$name.out" 2>"$work/$name.err" || status=$?
  took=$(awk -v a="$started" -v b="$(date +%s.%N)" 'BEGIN { printf "%.2f", b - a }')
  if [ "$status" -ne 0 ]; then
    tail -n 5 "$work/$name.out" "$work/$name.err" | cut -c1-300 >&2
    echo "$name failed with status $status" >&2
    exit 1
  fi
}
# The same run under Wine and, with --linux, on Linux; prints both times and their ratio.
timed() {
  local name=$1 bound=$2
  shift 2
  local windows_args=() linux_args=() arg
  for arg in "$@"; do
    case $arg in
      @*) windows_args+=("$(win "$work/win-${arg#@}")"); linux_args+=("$work/linux-${arg#@}") ;;
      *) windows_args+=("$arg"); linux_args+=("$arg") ;;
    esac
  done
  run "$name" "$bound" wine "$exe" "${windows_args[@]}"
  local wine_took=$took
  if [ -n "$linux" ]; then
    run "linux-$name" "$bound" "$linux/car-workshop" "${linux_args[@]}"
    awk -v n="$name" -v w="$wine_took" -v l="$took" 'BEGIN { printf "%s: %.2f s under Wine, %.2f s on Linux, ratio %.2f\n", n, w, l, w / l }'
  else
    printf '%s: %.2f s under Wine\n' "$name" "$wine_took"
  fi
}

# A whole round headless: every component the scenes name is found and driven by reflection in the trimmed build.
timed headless-round 120 --headless --scene scene1 --autoplay --rounds 1 --settings @round.json
tail -n 1 "$work/headless-round.out" | grep -q '^autoplay: 1 round, ' || { cat "$work/headless-round.out" >&2; echo "the headless round did not end with its rounds line" >&2; exit 1; }

# The body stage in the window, in real time; without a sound device the game says so in one line and plays on. Real time
# runs as long on both systems (docs/platform-builds.md has the one comparison), so it is timed against its game time.
run window-stage 300 wine "$exe" --scene scene2 --autoplay --until scene3 --no-ads --settings "$(win "$work/stage.json")"
grep -q '^autoplay: reached scene3 ' "$work/window-stage.out" || { cat "$work/window-stage.out" >&2; echo "the window stage did not reach scene3" >&2; exit 1; }
echo "window-stage: $took s under Wine for $(grep -o 'scene3 at [0-9.]* s game time, [0-9]* frames' "$work/window-stage.out" | sed 's/scene3 at //')"
# (Windows ends its lines with CR LF.)
[ "$(tr -d '\r' <"$work/window-stage.err")" = "car-workshop: no sound device could be opened; the game runs silent" ] ||
  { cat "$work/window-stage.err" >&2; echo "without a sound device stderr must hold that one line" >&2; exit 1; }

# One synthetic click on Play, its press and release both arriving between two frames, must press it: the window's
# messages are read as they come, not the button's state once a frame. The privacy notice was shown before (settings), so
# Play is uncovered; Raylib centres the 1280x720 window on the screen, and Play's middle is its pixel (640, 580).
printf '{\n  "AdsPopUp": 1,\n  "ConsentSet": 1\n}\n' >"$work/click.json"
wine "$exe" --scene scene1 --no-ads --settings "$(win "$work/click.json")" --journal "$(win "$work/click.journal")" >"$work/click.out" 2>&1 &
click_pid=$!
window=
for _ in $(seq 100); do window=$(xdotool search --name "Car Workshop" 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.1; done
[ -n "$window" ] || { kill "$click_pid"; cat "$work/click.out" >&2; echo "the window for the click check did not open" >&2; exit 1; }
sleep 3
xdotool mousemove 960 760 click 1
sleep 1.5
kill "$click_pid" 2>/dev/null || true
wait "$click_pid" 2>/dev/null || true
wineserver -k 2>/dev/null || true
grep -q 'scene name="scene2"' "$work/click.journal" || { grep -E 'press|release' "$work/click.journal" >&2; echo "a quick click on Play was lost under Wine" >&2; exit 1; }
echo "a quick click on Play pressed it"

# Two synthetic key taps, each shorter than a frame: Tab puts the focus ring on the menu's first button and Enter presses it.
wine "$exe" --scene scene1 --no-ads --settings "$(win "$work/click.json")" --journal "$(win "$work/keys.journal")" >"$work/keys.out" 2>&1 &
keys_pid=$!
window=
for _ in $(seq 100); do window=$(xdotool search --name "Car Workshop" 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.1; done
[ -n "$window" ] || { kill "$keys_pid"; cat "$work/keys.out" >&2; echo "the window for the key check did not open" >&2; exit 1; }
sleep 3
xdotool key Tab
sleep 0.5
xdotool key Return
sleep 1.5
kill "$keys_pid" 2>/dev/null || true
wait "$keys_pid" 2>/dev/null || true
wineserver -k 2>/dev/null || true
grep -q 'invoke cause=button' "$work/keys.journal" || { echo "quick taps of Tab and Enter pressed no button under Wine" >&2; exit 1; }
echo "quick taps of Tab and Enter pressed $(grep -o 'invoke cause=button [^ ]* operation="[^"]*"' "$work/keys.journal" | head -1 | grep -o 'operation="[^"]*"')"

# The body stage drawn at 8 s after its loading bar, checked as CI checks the Linux picture.
timed screenshot 120 --scene scene2 --screenshot @shot.png --at 8 --no-ads --settings @shot.json
shot="$work/win-shot.png"
[ -s "$shot" ] || { echo "no screenshot at $shot" >&2; exit 1; }
size=$(identify -format '%wx%h' "$shot")
colours=$(convert "$shot" -format '%k' info:)
echo "screenshot under Wine: $size, $colours colours"
[ "$size" = "1280x720" ] || { echo "the screenshot is $size, not 1280x720" >&2; exit 1; }
[ "$colours" -gt 50 ] || { echo "the screenshot has only $colours colours: the stage did not draw" >&2; exit 1; }
if [ -n "$linux" ]; then
  differ=$(compare -metric AE -fuzz 2% "$shot" "$work/linux-shot.png" null: 2>&1 || true)
  echo "screenshot under Wine against Linux: $differ pixels differ by more than rounding"
  # Both draw with the same art, font and Mesa; a hundredth of the picture leaves room for the drivers' rounding.
  [ "$differ" -le 9216 ] || { echo "the Windows build draws the stage differently from the Linux build on $differ pixels" >&2; exit 1; }
fi

# With neither --settings nor the environment variable the settings are kept in %APPDATA%\car-workshop\settings.json.
run default-settings 120 wine "$exe" --headless --scene scene1 --autoplay --rounds 1
appdata=$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Roaming/car-workshop/settings.json' | head -1)
[ -n "$appdata" ] && grep -q '"AdsPopUp": 1' "$appdata" || { echo "the round kept no settings in %APPDATA%\\car-workshop\\settings.json" >&2; exit 1; }
echo "default settings file: ${appdata#"$WINEPREFIX/"}"

# Settings paths Windows cannot use: devices by their reserved names, and a path longer than Windows allows (its last
# folder's name longer than a file system takes). Each is one line on stderr, and the round plays on with defaults kept
# in memory.
long_name=$(printf 'a%.0s' $(seq 300))
i=0
for path in NUL CON 'C:\Temp\COM1' 'C:\Temp\aux.json' "C:\\Temp\\$long_name\\settings.json"; do
  i=$((i + 1))
  run "bad-settings-$i" 120 wine "$exe" --headless --scene scene1 --autoplay --rounds 1 --settings "$path"
  tail -n 1 "$work/bad-settings-$i.out" | grep -q '^autoplay: 1 round, ' || { echo "with settings at ${path:0:40} the round did not finish" >&2; exit 1; }
  lines=$(wc -l <"$work/bad-settings-$i.err")
  shown=${path:0:40}
  [ ${#path} -gt 40 ] && shown="$shown... (${#path} characters)"
  echo "settings at $shown: $lines line: $(tr -d '\r' <"$work/bad-settings-$i.err" | cut -c1-100)..."
  [ "$lines" -eq 1 ] || { cut -c1-300 "$work/bad-settings-$i.err" >&2; echo "with settings at $shown stderr must hold one line, not $lines" >&2; exit 1; }
done
echo "wine checks passed"
