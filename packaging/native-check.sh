#!/bin/sh
# What CI checks of the player's build: the release archive builds and its menu entry and metainfo validate; the
# native program plays every mission from the main menu to the level-complete panel by script, exit 0 and nothing
# on stderr, with the same trace as the JIT build; and an install from the archive is wholly removed by its
# uninstall. Run from anywhere: sh packaging/native-check.sh
set -eu
cd "$(dirname "$0")/.."
root=$(pwd)

sh packaging/release.sh --check
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Busway.Desktop/Busway.Desktop.csproj)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "out/busway-$version-linux-x64.tar.gz"
native="$work/busway-$version-linux-x64/busway"
dotnet build src/Busway.Desktop -c Release -v q -nologo >/dev/null
jit="$root/src/Busway.Desktop/bin/Release/net10.0/Busway.Desktop.dll"

fail=0
for n in $(seq 1 15); do
  # Missions 14 and 15 go from the level select straight to the drive; the others choose the weather at the depot.
  weather="click clear"
  [ "$n" -ge 14 ] && weather=""
  printf 'wait 6.1\nclick carrearchose\nclick carrearmode\nwait 6.1\nclick mission%s\nwait 6.1\n%s\nwait 1\nclick start\nwait 0.6\nautopilot on\nwait-active levelcomplete 600\n' \
    "$n" "$weather" > "$work/m$n.txt"
  for build in native jit; do
    mkdir -p "$work/$build$n"
    echo '{"unlock": 15}' > "$work/$build$n/settings.json"
    set -- --headless --seed 3 --data-dir "$work/$build$n" --script "$work/m$n.txt" --trace "$work/$build$n.jsonl"
    code=0
    if [ "$build" = native ]; then "$native" "$@" 2> "$work/$build$n.err" || code=$?
    else dotnet "$jit" "$@" 2> "$work/$build$n.err" || code=$?; fi
    if [ "$code" -ne 0 ] || [ -s "$work/$build$n.err" ]; then
      echo "native check: mission $n, $build build: exit $code, stderr: $(head -c 400 "$work/$build$n.err")" >&2
      fail=1
    fi
  done
  if ! cmp -s "$work/native$n.jsonl" "$work/jit$n.jsonl"; then
    echo "native check: mission $n: the native build's trace differs from the JIT build's:" >&2
    diff "$work/native$n.jsonl" "$work/jit$n.jsonl" | head -6 >&2
    fail=1
  fi
done

# An install into a home of its own, then its uninstall: nothing it put there may remain.
home="$work/home"
mkdir -p "$home"
HOME="$home" XDG_DATA_HOME= sh "$work/busway-$version-linux-x64/install.sh" >/dev/null
[ -x "$home/.local/bin/busway" ] && "$home/.local/bin/busway" --version >/dev/null || { echo "native check: the installed busway does not run" >&2; fail=1; }
installed=$(cat "$home/.local/lib/busway/installed.txt")
HOME="$home" XDG_DATA_HOME= sh "$home/.local/lib/busway/uninstall.sh" >/dev/null
for f in $installed; do
  [ -e "$f" ] && { echo "native check: the uninstall left $f" >&2; fail=1; }
done

[ "$fail" -eq 0 ] || exit 1
echo "native check: the archive validates, 15 missions play natively with the JIT build's traces, and the uninstall leaves nothing"
