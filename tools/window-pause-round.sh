#!/usr/bin/env bash
# The pause card in the real window, worked by real key presses and a real click (xdotool), while the built-in player plays.
#   tools/window-pause-round.sh GAME WORK [SHOTS] [--short]
# GAME is the game's program, WORK a folder for its settings, journal and log, SHOTS (optional) where the card's pictures go.
# Needs DISPLAY (an X server, e.g. Xvfb :N -screen 0 1280x720x24), xdotool and ImageMagick's import.
# The whole run starts at the menu and plays to the cash machine: in each stage (body, trim, lights, cash machine) Escape
# pauses and Escape or P goes on; then at the cash machine the card's Menu button goes home, which ends the run with
# status 0. Every key tap is sent whole by xdotool (press and release between two frames), and each must toggle the pause.
# --short plays only the trim stage (about ten seconds), for CI.
set -euo pipefail

game=$1 work=$2 shots=${3:-}
short=false
for a in "$@"; do [ "$a" = --short ] && short=true; done
[ "$shots" = --short ] && shots=
mkdir -p "$work"
journal="$work/pause.journal"
rm -f "$journal" "$work/pause-settings.json"
printf '{ "AdsPopUp": 1 }\n' >"$work/pause-settings.json"

if $short; then stages=(scene3); first=scene3; else stages=(scene2 scene3 scene4 scene6); first=scene1; fi
"$game" --scene "$first" --autoplay --until scene1 --offline --no-ads --max-seconds 600 \
  --settings "$work/pause-settings.json" --journal "$journal" >"$work/pause.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true' EXIT

fail() {
  echo "pause round: $*" >&2
  tail -n 5 "$work/pause.log" >&2 || true
  exit 1
}

# Waits up to $2 seconds for at least $3 journal lines matching $1.
wait_for() {
  local pattern=$1 seconds=$2 count=${3:-1}
  for _ in $(seq $((seconds * 10))); do
    [ "$(grep -c -- "$pattern" "$journal" 2>/dev/null || true)" -ge "$count" ] && return 0
    kill -0 "$pid" 2>/dev/null || fail "the game ended while waiting for $pattern"
    sleep 0.1
  done
  fail "no $pattern within $seconds s"
}

pauses() { grep -c 'pause value=true' "$journal" 2>/dev/null || true; }

window=
for _ in $(seq 200); do window=$(xdotool search --onlyvisible --name "Car Workshop" 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.1; done
[ -n "$window" ] || fail "the window did not open"
# Keys go to the window with the focus; without a window manager, to the window under the pointer.
xdotool mousemove --window "$window" 1270 710
xdotool windowfocus "$window" 2>/dev/null || true

taps=0
for stage in "${stages[@]}"; do
  wait_for "scene name=\"$stage\"" 300
  # Into the stage a little: the body, lights and cash machine stages open with their loading bar.
  sleep 3
  n=$(pauses)
  xdotool key --clearmodifiers Escape
  taps=$((taps + 1))
  wait_for 'pause value=true' 5 $((n + 1))
  sleep 0.5
  if [ -n "$shots" ]; then mkdir -p "$shots" && import -window "$window" "$shots/pause-$stage.png"; fi
  # A paused game stands still: its journal gets no new frame.
  frame=$(tail -n 1 "$journal" | cut -d' ' -f1)
  sleep 1
  [ "$(tail -n 1 "$journal" | cut -d' ' -f1)" = "$frame" ] || fail "frames went on under the pause in $stage"
  if [ "$stage" = scene3 ]; then key=p; else key=Escape; fi
  xdotool key --clearmodifiers "$key"
  taps=$((taps + 1))
  wait_for 'pause value=false' 5 $((n + 1))
  echo "pause round: $stage paused by Escape and went on by $key"
done

# Quick taps in a row, each a whole press and release between two frames: every one toggles the pause.
stage=${stages[-1]}
n=$(pauses)
for i in 1 2 3 4 5 6; do
  xdotool key --clearmodifiers p
  taps=$((taps + 1))
  sleep 0.4
done
wait_for 'pause value=false' 5 $((n + 3))
[ "$(pauses)" -eq $((n + 3)) ] || fail "six quick taps of P made $(( $(pauses) - n )) pauses, not 3"
echo "pause round: $taps key taps sent, every one seen"

# Pause once more and press Menu with the mouse: the run goes home to the menu, which ends it.
n=$(pauses)
xdotool key --clearmodifiers Escape
wait_for 'pause value=true' 5 $((n + 1))
sleep 0.3
# The Menu button's centre, world (-1.45, -2.0), in a 1280x720 window: 72 pixels a unit around (640, 360).
xdotool mousemove --window "$window" 536 504
sleep 0.2
xdotool mousedown 1
sleep 0.08
xdotool mouseup 1
status=0
wait "$pid" || status=$?
trap - EXIT
grep -q 'operation="menu"' "$journal" || fail "the Menu button was not pressed"
[ "$status" -eq 0 ] || fail "the run ended with status $status"
tail -n 1 "$work/pause.log"
echo "pause round: Menu went home; $(pauses) pauses in all"
