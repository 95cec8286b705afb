#!/bin/sh
# Installs Busway for this user, under the XDG folders: no root, nothing outside the home folder.
#   program:  ~/.local/lib/busway/ (the program, its raylib library, fonts and licences)
#             ~/.local/bin/busway  (a link to it, so a terminal finds it)
#   menu:     $XDG_DATA_HOME/applications, icons/hicolor, metainfo ($XDG_DATA_HOME is ~/.local/share if unset)
# Every file it puts in place is listed in ~/.local/lib/busway/installed.txt, which uninstall.sh reads.
# Saved progress ($XDG_DATA_HOME/busway) is the game's, not the installer's: neither script touches it.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
share=${XDG_DATA_HOME:-}
case "$share" in /*) ;; *) share="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/busway"
bin="$HOME/.local/bin"
id=org.example.busway

for f in busway libraylib.so "$id.desktop" "$id.metainfo.xml" uninstall.sh; do
  [ -f "$here/$f" ] || { echo "install.sh: $here/$f is missing; unpack the whole archive first" >&2; exit 1; }
done

# An earlier install is taken away first, so files that a newer version no longer has do not linger.
[ -f "$lib/installed.txt" ] && sh "$lib/uninstall.sh" --quiet

mkdir -p "$lib/fonts" "$lib/licences" "$bin" "$share/applications" "$share/metainfo"
list="$lib/installed.txt.new"
: > "$list"
put() { # put SOURCE TARGET MODE
  cp "$1" "$2.new" && chmod "$3" "$2.new" && mv -f "$2.new" "$2"
  echo "$2" >> "$list"
}
put "$here/busway" "$lib/busway" 755
put "$here/libraylib.so" "$lib/libraylib.so" 644
put "$here/uninstall.sh" "$lib/uninstall.sh" 755
for f in "$here"/fonts/*; do put "$f" "$lib/fonts/$(basename "$f")" 644; done
for f in "$here"/licences/*; do put "$f" "$lib/licences/$(basename "$f")" 644; done
for png in "$here"/icons/*.png; do
  size=$(basename "$png" .png)
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  put "$png" "$share/icons/hicolor/${size}x${size}/apps/$id.png" 644
done
# The menu entry starts the program where it was put, whether or not ~/.local/bin is on the PATH.
sed "s|^Exec=busway|Exec=\"$lib/busway\"|" "$here/$id.desktop" > "$share/applications/$id.desktop.tmp"
put "$share/applications/$id.desktop.tmp" "$share/applications/$id.desktop" 644
rm -f "$share/applications/$id.desktop.tmp"
put "$here/$id.metainfo.xml" "$share/metainfo/$id.metainfo.xml" 644
ln -sfn "$lib/busway" "$bin/busway.new" && mv -Tf "$bin/busway.new" "$bin/busway"
echo "$bin/busway" >> "$list"
mv -f "$list" "$lib/installed.txt"

# Desktops watch these folders and pick the entry and its icon up on their own; no cache is written, so none
# is left behind by an uninstall.

echo "Busway is installed: start it from your desktop's menu, or run $bin/busway"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: add it to run busway by name)" ;; esac
echo "To remove it: sh $lib/uninstall.sh"
