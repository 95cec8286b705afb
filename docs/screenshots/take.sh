#!/usr/bin/env bash
# Retakes the screenshots in this folder: runs the game in a virtual screen with the scripts of docs/scripts.
# Needs xvfb-run (apt-get install -y xvfb). Run from anywhere; the shots land next to this file.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Busway.Desktop -v q -nologo >/dev/null
run() { # data-folder-unlock-value script
  local data; data=$(mktemp -d)
  if [ "$1" != "none" ]; then printf '{"unlock": %s}\n' "$1" > "$data/settings.json"; fi
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --no-build --project src/Busway.Desktop -- \
    --mute --data-dir "$data" --script "docs/scripts/$2" 2>/dev/null | grep -v '^ALSA' || true
  rm -rf "$data"
}
run 5 shots-menus.txt
for u in none 13; do
  run "$u" shots-levels.txt
  mv docs/screenshots/level-select.png "docs/screenshots/level-select-${u/none/0}.png"
done
run 2 shots-city.txt
run 3 shots-country.txt
run 2 shots-night.txt
run 3 shots-weather.txt
run 2 shots-drive.txt
run 2 shots-failure.txt
run 2 shots-traffic.txt
run 13 shots-missions.txt
