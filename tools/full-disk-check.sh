#!/usr/bin/env bash
# The game's outputs on a full disk, as root: a small tmpfs holds the settings file, the log, the journal, the screenshot and
# stdout, filled up (or left with 16 KiB for the screenshot). Each run must end with its status and one line of its own, and the
# settings file must be what it was. Usage: tools/full-disk-check.sh GAME DISPLAY
set -u
game=${1:?the game binary}; display=${2:?an X display for the screenshot runs}
disk=$(mktemp -d)
mount -t tmpfs -o size=256k tmpfs "$disk" || { echo "cannot mount a tmpfs (root needed)" >&2; exit 1; }
trap 'umount "$disk"; rmdir "$disk"' EXIT
settings="$disk/settings.json"
printf '{\n  "AdsPopUp": 1,\n  "ConsentSet": 1,\n  "rateUsCheck": 7\n}\n' > "$settings"
cp "$settings" "$disk.settings.orig"
fill() { # leave about $1 bytes free
  rm -f "$disk/filler"
  local free=$(( $(stat -f -c '%a*%S' "$disk") ))
  [ $free -gt $1 ] && head -c $((free - $1)) /dev/zero > "$disk/filler" 2>/dev/null
  true
}
check() { # name status-wanted command...
  local name=$1 want=$2; shift 2
  local status=0
  "$@" >"$disk.out" 2>"$disk.err" || status=$?
  local lines; lines=$(grep -v 'sound device' "$disk.err" | grep -c .)
  local intact=intact; cmp -s "$settings" "$disk.settings.orig" || intact=CHANGED
  printf '%-34s status %s (wanted %s), %s line(s): %s; settings %s\n' "$name" "$status" "$want" "$lines" \
    "$(grep -v 'sound device' "$disk.err" | head -c 200 | tr '\n' '|')" "$intact"
}
trim=(--headless --scene scene3 --autoplay --until scene4 --online --settings "$settings")
fill 0
check "--log on a full disk" 1 "$game" "${trim[@]}" --log "$disk/log.txt"
fill 0
check "--journal on a full disk" 1 "$game" "${trim[@]}" --journal "$disk/run.journal"
fill 0
check "stdout to a full disk (--log -)" 1 sh -c '"$0" "$@" --log - > '"$disk/out.txt" "$game" "${trim[@]}"
check "stdout into /dev/full (--help)" 1 sh -c '"$0" --help > /dev/full' "$game"
check "stdout closed (--log -)" 1 sh -c '"$0" "$@" --log - >&-' "$game" "${trim[@]}"
fill 16384
check "--screenshot, 16 KiB free" 1 env DISPLAY="$display" "$game" --scene demo --no-ads --screenshot "$disk/a.png" --at 1 --settings "$settings"
ls "$disk"/a.png >/dev/null 2>&1 && echo "  a cut picture was left at $disk/a.png" || echo "  no cut picture left"
fill 0
check "--screenshot, full" 1 env DISPLAY="$display" "$game" --scene demo --no-ads --screenshot "$disk/b.png" --at 1 --settings "$settings"
ls "$disk"/b.png >/dev/null 2>&1 && echo "  an empty picture was left at $disk/b.png" || echo "  no empty picture left"
rm -f "$disk.out" "$disk.err" "$disk.settings.orig"
