#!/bin/sh
# Removes what install.sh put in place, file by file from its list, and the folders it leaves empty.
# Saved progress ($XDG_DATA_HOME/busway) stays: delete that folder yourself to start afresh.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
lib="$HOME/.local/lib/busway"
list="$lib/installed.txt"
share=${XDG_DATA_HOME:-}
case "$share" in /*) ;; *) share="$HOME/.local/share" ;; esac
# Shared folders that other programs put files in too: never removed, even when empty.
keep=":$HOME:$HOME/.local:$HOME/.local/bin:$HOME/.local/lib:$share:$share/applications:$share/metainfo:$share/icons:$share/icons/hicolor:"
quiet=${1:-}
if [ ! -f "$list" ]; then
  echo "uninstall.sh: Busway is not installed for this user (no $list)" >&2
  exit 1
fi
while IFS= read -r f; do
  case "$f" in
    "$HOME"/*) rm -f "$f"
      # Folders the install made and nothing else uses any more; one that holds other files stays.
      d=$(dirname "$f")
      while case "$keep" in *":$d:"*) false ;; *) true ;; esac && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done ;;
    *) echo "uninstall.sh: left $f alone: it is outside $HOME" >&2 ;;
  esac
done < "$list"
rm -f "$list"
rmdir "$lib/fonts" "$lib/licences" "$lib" 2>/dev/null || true
[ "$quiet" = "--quiet" ] || echo "Busway is removed. Saved progress, if any, is still in ${XDG_DATA_HOME:-$HOME/.local/share}/busway"
