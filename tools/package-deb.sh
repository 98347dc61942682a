#!/usr/bin/env bash
# Builds the Debian package of the game for x64 Linux and checks its desktop entry and AppStream metainfo:
#   bash tools/package-deb.sh [--out FOLDER]      (default out/; prints the package's path last)
# The game goes under /usr/lib/car-workshop, the launcher car-workshop on the PATH, the desktop entry, the icons (SVG and
# the PNG sizes of the icon theme) and the metainfo where desktops and software centres look for them.
# Installs what it needs with apt-get when missing (as root, or through sudo).
# CAR_WORKSHOP_PICTURES_URL: where docs/pictures is served, for the metainfo's screenshots.
set -euo pipefail
cd "$(dirname "$0")/.."

out=out
while [ $# -gt 0 ]; do
  case $1 in
    --out) out=$2; shift 2 ;;
    *) echo "package-deb.sh: unknown argument $1 (use --out FOLDER)" >&2; exit 2 ;;
  esac
done

id=com.carworkshop.game
pictures=${CAR_WORKSHOP_PICTURES_URL:-https://car-workshop.example/docs/pictures}
# A version that grows with every commit: the day of the last commit and its hash.
day=$(git log -1 --format=%cd --date=format:%Y%m%d 2>/dev/null || date -u +%Y%m%d)
version="0.1.0~git$day.$(git rev-parse --short HEAD 2>/dev/null || echo local)"

missing=()
command -v dpkg-deb >/dev/null 2>&1 || missing+=(dpkg)
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || missing+=(appstream)
command -v rsvg-convert >/dev/null 2>&1 || missing+=(librsvg2-bin)
# The game is compiled natively, and gcc links it.
{ command -v gcc >/dev/null 2>&1 && dpkg-query -W libc6-dev >/dev/null 2>&1; } || missing+=(gcc libc6-dev)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then as_root=(); else as_root=(sudo); fi
  "${as_root[@]}" apt-get update -q >/dev/null
  "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
fi

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/root"
lib="$root/usr/lib/car-workshop"

dotnet publish src/CarWorkshop.Desktop -c Release -r linux-x64 -o "$lib" >"$stage/publish.log" 2>&1 || { tail -n 20 "$stage/publish.log" >&2; exit 1; }

install -d "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/icons/hicolor/scalable/apps" "$root/DEBIAN"
# A script, not a link: the game finds its data beside the program it was started as.
printf '#!/bin/sh\nexec /usr/lib/car-workshop/car-workshop "$@"\n' >"$root/usr/bin/car-workshop"
chmod 755 "$root/usr/bin/car-workshop"
install -m 644 "packaging/linux/$id.desktop" "$root/usr/share/applications/$id.desktop"
install -m 644 "packaging/linux/$id.svg" "$root/usr/share/icons/hicolor/scalable/apps/$id.svg"
for size in 16 22 24 32 48 64 128 256 512; do
  install -d "$root/usr/share/icons/hicolor/${size}x$size/apps"
  rsvg-convert -w "$size" -h "$size" "packaging/linux/$id.svg" -o "$root/usr/share/icons/hicolor/${size}x$size/apps/$id.png"
done
sed -e "s#@PICTURES@#$pictures#g; s#@VERSION@#$version#g; s#@DATE@#$(date -u -d "$day" +%Y-%m-%d 2>/dev/null || date -u +%Y-%m-%d)#g" \
  "packaging/linux/$id.metainfo.xml" >"$root/usr/share/metainfo/$id.metainfo.xml"
chmod 644 "$root/usr/share/metainfo/$id.metainfo.xml"
# Files as root would have made them: read for all, the programs and folders executable.
find "$root/usr" -type d -exec chmod 755 {} +
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/car-workshop"

echo "== desktop-file-validate"
desktop-file-validate "$root/usr/share/applications/$id.desktop"
echo "== appstreamcli validate"
appstreamcli validate --no-net "$root/usr/share/metainfo/$id.metainfo.xml"

# What the window, the sound and the store link open at run time; the game is one native program (it needs the C library
# alone) with the art and the font beside it. The libraries are the ones tools/setup.sh installs for a published folder.
cat >"$root/DEBIAN/control" <<CONTROL
Package: car-workshop
Version: $version
Architecture: amd64
Section: games
Priority: optional
Maintainer: The Car Workshop developers
Installed-Size: $(du -sk "$root/usr" | cut -f1)
Depends: libc6, libgl1, libglx-mesa0, libgl1-mesa-dri, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libxext6, libasound2 | libasound2t64
Recommends: xdg-utils
Description: build a cartoon car in a workshop, one part at a time
 A bright little casual game: each part of the car slides in and pulses until
 you drag it onto its marked place; the welding torch is dragged to its weld
 spot, and a glue nozzle runs along the fresh joints by itself. Three bays
 (body, trim, lights), then the car is paid for at a friendly cash machine.
CONTROL

mkdir -p "$out"
deb="$out/car-workshop_${version}_amd64.deb"
dpkg-deb --build --root-owner-group -Zxz "$root" "$deb" >/dev/null
echo "package: $(stat -c %s "$deb") bytes, $(dpkg-deb -c "$deb" | grep -vc '/$') files, $(du -sb "$root/usr" | cut -f1) bytes installed"
echo "$deb"
