#!/usr/bin/env bash
# Makes the generated sample content (content/assets/) and the catalogue rows (content/catalogue/).
# Run by hand, as root, on Debian 12. The results are committed: a fresh machine needs none of these packages.
# Set SKIP_APT=1 to leave out the install when the packages are already there.
set -euo pipefail
[[ "${SKIP_APT:-}" == 1 ]] || { apt-get update && DEBIAN_FRONTEND=noninteractive apt-get install -y espeak-ng sox libsox-fmt-all ffmpeg python3 python3-pil fonts-noto-color-emoji fonts-noto-cjk; }
here="$(cd "$(dirname "$0")" && pwd)"
# Debian's own python3 is the one that has python3-pil, whatever python3 comes first on PATH.
py=/usr/bin/python3
"$py" "$here/source/make_assets.py"
"$py" "$here/source/make_catalogue.py"
du -sh "$here/assets" "$here/catalogue"
